using Airtime.Engine;
using Airtime.Game.Graphics;

namespace Airtime.Game.Tests.Graphics;

/// <summary>The window icon: a car above a ramp on a rounded badge, at every size a desktop asks for.</summary>
public sealed class GameIconTests
{
    private static Color At(Texture t, float u, float v)
    {
        int x = Math.Clamp((int)(u * t.Width), 0, t.Width - 1), y = Math.Clamp((int)(v * t.Height), 0, t.Height - 1);
        int o = (y * t.Width + x) * 4;
        return new Color(t.Pixels[o] / 255f, t.Pixels[o + 1] / 255f, t.Pixels[o + 2] / 255f, t.Pixels[o + 3] / 255f);
    }

    [Fact]
    public void Every_size_is_a_badge_with_clear_corners_the_car_above_and_the_ramp_below()
    {
        foreach (var icon in GameIcon.All())
        {
            Assert.Equal(icon.Width, icon.Height);
            Assert.Equal(0f, At(icon, 0f, 0f).A); // rounded corners
            Assert.Equal(0f, At(icon, 0.999f, 0.999f).A);
            Assert.Equal(1f, At(icon, 0.5f, 0.5f).A);

            // Rows from the top: the red car is in the upper half, the orange ramp in the lower.
            var rows = Enumerable.Range(0, icon.Height).Select(y => Enumerable.Range(0, icon.Width).Select(x => At(icon, (x + 0.5f) / icon.Width, (y + 0.5f) / icon.Height)).ToList()).ToList();
            int RowOf(Func<Color, bool> paint) => rows.FindIndex(r => r.Any(paint));
            int car = RowOf(c => c.R > 0.8f && c.G < 0.35f && c.B < 0.35f);
            int ramp = RowOf(c => c.R > 0.9f && c.G is > 0.55f and < 0.8f && c.B < 0.3f);
            Assert.True(car >= 0 && ramp >= 0, $"{icon.Width}px: car row {car}, ramp row {ramp}");
            Assert.True(car < icon.Height / 2 && ramp > icon.Height / 2, $"{icon.Width}px: car row {car}, ramp row {ramp}");
        }
    }
}
