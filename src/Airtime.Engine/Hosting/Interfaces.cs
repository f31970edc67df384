using System.Numerics;

namespace Airtime.Engine;

/// <summary>What the host asks of a drawing backend once per frame. Headless runs have none.</summary>
public interface IBackend : IDisposable
{
    /// <summary>Read devices into the world's input, update the screen size.</summary>
    void PollInput(World world);
    /// <summary>Draw the frame (3D and user interface).</summary>
    void Render(World world);
    /// <summary>Draw the frame like <see cref="Render"/> and write a PNG of the window's own pixels as it shows them.</summary>
    bool RenderAndCapture(World world, string path);
    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Draw the current picture again offscreen at a whole multiple of the screen size and write it as a PNG.</summary>
    bool CaptureScreenshot(World world, string path, int superSize = 1);
    /// <summary>Wait out the rest of the frame to honour the target frame rate, when the backend paces itself.</summary>
    void Pace(World world);
}

/// <summary>The user interface as scripts and reports see it; the UI model provides it.</summary>
public interface IUiQuery
{
    /// <summary>Screen position (pixels, origin top-left) of the centre of the visible element of that name.</summary>
    bool TryGetScreenCenter(World world, string objectName, out Vector2 center);
    /// <summary>Texts of every visible label, in drawing order.</summary>
    IEnumerable<string> VisibleLabels(World world);
}
