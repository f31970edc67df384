using Airtime.Engine;

namespace Airtime.Engine.Desktop;

/// <summary>Draws every canvas of the world over the 3D picture.</summary>
public static class UiDrawer
{
    public static void Draw(World world, int screenWidth, int screenHeight)
    {
    }
}
