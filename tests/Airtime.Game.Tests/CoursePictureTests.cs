using Airtime.Game.Menu;
using Airtime.Game.Scenes;

namespace Airtime.Game.Tests;

/// <summary>A level card's picture is its own course seen from the air: every shipped course looks unlike every other.</summary>
public class CoursePictureTests
{
    [Fact]
    public void Every_shipped_course_has_a_picture_a_player_can_tell_from_the_others()
    {
        var pictures = LevelScenes.All.Select(e => (Name: LevelScenes.Summary(e).Title, Pixels: CoursePicture.Of(LevelScenes.FileOf(e)!).Pixels)).ToList();
        for (int a = 0; a < pictures.Count; a++)
            for (int b = a + 1; b < pictures.Count; b++)
            {
                float share = Differing(pictures[a].Pixels, pictures[b].Pixels);
                Assert.True(share > 0.08f, $"{pictures[a].Name} and {pictures[b].Name} share {1f - share:P0} of their picture");
            }
    }

    /// <summary>The share of pixels that differ by more than a faint shade.</summary>
    private static float Differing(byte[] a, byte[] b)
    {
        int differ = 0, n = a.Length / 4;
        for (int i = 0; i < n; i++)
        {
            int d = Math.Abs(a[i * 4] - b[i * 4]) + Math.Abs(a[i * 4 + 1] - b[i * 4 + 1]) + Math.Abs(a[i * 4 + 2] - b[i * 4 + 2]);
            if (d > 30) differ++;
        }
        return differ / (float)n;
    }
}
