namespace Airtime.Game.Level;

/// <summary>
/// What a level file may ask for at most. Each bound lies far beyond a real course (a 5 km course
/// has about 60 gates and 500 props) and well within what is built in seconds, so a damaged or
/// hostile file is turned away with its field and the bound instead of hanging the game.
/// </summary>
public static class LevelLimits
{
    /// <summary>The file itself, in bytes (a long course with all its props is under 100 KB).</summary>
    public const int FileBytes = 2 * 1024 * 1024;
    /// <summary>Entries of the track list: road pieces, gates and the things laid along them.</summary>
    public const int TrackEntries = 5000;
    public const int Checkpoints = 500;
    /// <summary>All road of a course together, jumps included, in metres.</summary>
    public const float RoadLength = 100_000f;
    /// <summary>The road along one bend (radius times angle), in metres: a straight may be no longer either.</summary>
    public const float BendLength = 2000f;
    /// <summary>Obstacles, barriers and props, along the track and placed, together.</summary>
    public const int Things = 5000;
    /// <summary>Of those, the loose ones (cones, barrels, crates, tyre stacks): each is a body of its own.</summary>
    public const int LooseThings = 1000;
    /// <summary>Crowd stands and fan terraces: each holds animated spectators.</summary>
    public const int Stands = 300;
    public const int PlacedPieces = 500;
    public const int ResetVolumes = 100;
    /// <summary>Characters of the level's name (it is the intro's title) and of the crash rule's message.</summary>
    public const int NameLength = 40, MessageLength = 80;
    /// <summary>How far from the world's origin anything may be put, in metres, along each axis.</summary>
    public const float Reach = 50_000f;
    /// <summary>How far from the course's cursor a gate or a thing may be put, in metres.</summary>
    public const float OffsetReach = 500f;
    /// <summary>Headings in degrees, either way.</summary>
    public const float Heading = 720f;
    public const int Reward = 1_000_000;
}
