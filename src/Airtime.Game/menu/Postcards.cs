using Airtime.Engine;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Menu;

/// <summary>Small pictures painted in code: a level's postcard for the level cards, a vehicle's side view for the house cards.</summary>
public static class Postcards
{
    /// <summary>A postcard of a level: sky, sun, hills and a ramp, tinted by mode (0..2, 3 free roam).</summary>
    public static Texture Level(int mode, int level) => Textures.FromFunction($"level art {mode}-{level}", 320, 180, (u, v) =>
    {
        var (top, horizon, ground) = mode switch
        {
            0 => (Color.FromHex(0x2E6FD8), Color.FromHex(0xFFC07A), Color.FromHex(0x6B4A2E)),
            1 => (Color.FromHex(0x1C3D5A), Color.FromHex(0x7FD3E6), Color.FromHex(0x3A4A5C)),
            2 => (Color.FromHex(0x2A1546), Color.FromHex(0xFF6B8B), Color.FromHex(0x3B2340)),
            _ => (Color.FromHex(0x1F7A5C), Color.FromHex(0xC9F2A5), Color.FromHex(0x2F5A32)),
        };
        int seed = mode * 7 + level * 3 + 1;
        float far = 0.55f - 0.16f * Textures.Fractal(u * 0.5f, 0.3f, 4f, seed, 3);
        float near = 0.72f - 0.12f * Textures.Fractal(u * 0.5f, 0.7f, 6f, seed + 9, 3);
        // Spread over the sky whatever the number of levels.
        float sunX = 0.2f + 0.6f * (level * 0.38f % 1f);
        float sd = MathF.Sqrt((u - sunX) * (u - sunX) * 3.2f + (v - 0.3f) * (v - 0.3f));
        Color c;
        if (v < far) c = Color.Lerp(top, horizon, v / far);
        else if (v < near) c = Color.Lerp(ground, horizon, 0.45f) * 0.9f;
        else c = Color.Lerp(ground, Color.Black, (v - near) * 0.8f);
        if (v < far && sd < 0.09f) c = Color.Lerp(c, new Color(1f, 0.96f, 0.85f), Math.Clamp((0.09f - sd) * 60f, 0f, 1f));
        // A ramp and a road cut across the foreground.
        float rampTop = 0.86f - (u - 0.55f) * 0.9f;
        if (u > 0.55f && u < 0.8f && v > rampTop && v < 0.9f) c = Color.FromHex(0x3B3F4A);
        if (MathF.Abs(v - 0.9f) < 0.025f) c = Color.FromHex(0x2C2F36);
        if (MathF.Abs(v - 0.9f) < 0.004f && (u * 10f) % 1f < 0.5f) c = Color.FromHex(0xF2D06B);
        return c;
    });

    /// <summary>
    /// A side view of a vehicle in its paint on a studio backdrop: body, cabin or rider, windows and
    /// wheels, proportioned by class (a bus is long and tall, a motorbike two wheels and a rider).
    /// </summary>
    public static Texture Vehicle(VehicleEntry e) => Textures.FromFunction($"vehicle art {e.Key}", 320, 180, (u, v) =>
    {
        float x = u, y = 1f - v; // y up from the bottom edge
        var back = Color.Lerp(Color.FromHex(0x1B2440), Color.FromHex(0x0E1324), v);
        // A floor line and a soft spot behind the vehicle.
        float spot = MathF.Max(0f, 1f - MathF.Sqrt((x - 0.5f) * (x - 0.5f) * 2.2f + (y - 0.45f) * (y - 0.45f) * 6f));
        var c = Color.Lerp(back, Color.FromHex(0x3A4770), spot * 0.8f);
        if (y < 0.2f) c = Color.Lerp(Color.FromHex(0x141A2C), Color.FromHex(0x232C48), y / 0.2f);

        const float ground = 0.2f;
        var body = e.BodyColor;
        var trim = e.TrimColor;
        var glass = Color.FromHex(0x9FD3F2);
        bool Box(float x0, float x1, float y0, float y1) => x > x0 && x < x1 && y > y0 && y < y1;
        bool Wheel(float cx, float r, out bool rim)
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) * 3.16f + (y - ground - r) * (y - ground - r));
            rim = d < r * 0.5f;
            return d < r;
        }

        switch (e.Class)
        {
            case VehicleClass.Bike:
            {
                x = 1f - x; // drawn tail to the right; every vehicle faces right
                if (Wheel(0.3f, 0.11f, out bool rimA) || Wheel(0.7f, 0.11f, out rimA)) return rimA ? Color.FromHex(0xB8C0CC) : Color.FromHex(0x15171C);
                // Tank and tail, the rider crouched over them.
                if (Box(0.36f, 0.66f, 0.33f, 0.43f) || Box(0.6f, 0.74f, 0.36f, 0.41f)) return body;
                if (Box(0.44f, 0.58f, 0.43f, 0.58f) || Box(0.4f, 0.5f, 0.56f, 0.64f)) return trim;
                float helmet = MathF.Sqrt((x - 0.4f) * (x - 0.4f) * 3.16f + (y - 0.68f) * (y - 0.68f));
                if (helmet < 0.06f) return body;
                if (Box(0.28f, 0.38f, 0.3f, 0.34f)) return trim;
                return c;
            }
            case VehicleClass.Bus:
            {
                if (Wheel(0.22f, 0.09f, out bool rimB) || Wheel(0.78f, 0.09f, out rimB)) return rimB ? Color.FromHex(0xB8C0CC) : Color.FromHex(0x15171C);
                if (e.Style == BodyStyle.CityBus)
                {
                    if (!Box(0.06f, 0.94f, ground + 0.06f, 0.78f)) return c;
                    if (y < ground + 0.12f) return trim;
                    if (y > 0.56f && y < 0.7f && (x * 12f) % 1f > 0.15f) return glass;
                    return y > 0.74f ? Color.Lerp(body, Color.White, 0.25f) : body;
                }
                // A truck: the load box (or tank) behind a cab with its windscreen.
                if (Box(0.72f, 0.94f, ground + 0.06f, 0.64f))
                {
                    if (Box(0.8f, 0.92f, 0.46f, 0.6f)) return glass;
                    return y < ground + 0.12f ? trim : body;
                }
                if (Box(0.06f, 0.7f, ground + 0.1f, 0.76f))
                {
                    var load = e.Style == BodyStyle.Semi ? Color.Lerp(trim, Color.White, 0.1f) : Color.Lerp(body, Color.White, 0.35f);
                    return (x * 9f) % 1f < 0.06f ? load * 0.85f : load;
                }
                return Box(0.06f, 0.94f, ground + 0.06f, ground + 0.1f) ? trim : c;
            }
            default:
            {
                if (Wheel(0.27f, 0.1f, out bool rimC) || Wheel(0.73f, 0.1f, out rimC)) return rimC ? Color.FromHex(0xB8C0CC) : Color.FromHex(0x15171C);
                float roof = e.Style == BodyStyle.Supercar ? 0.52f : 0.6f;
                // The bonnet falls towards the nose; the boot a little towards the tail.
                float top = 0.44f - MathF.Max(0f, x - 0.72f) * 0.45f - MathF.Max(0f, 0.2f - x) * 0.3f;
                bool lower = x > 0.08f && x < 0.92f && y > ground + 0.05f && y < top;
                // The cabin leans back from the windscreen to the rear window.
                float front = 0.64f - (y - 0.42f) * 1.1f, rear = 0.28f + (y - 0.42f) * 0.7f;
                bool cabin = y >= 0.42f && y < roof && x > rear && x < front;
                if (cabin) return (x > rear + 0.03f && x < front - 0.03f && y < roof - 0.03f) ? glass : trim;
                if (lower)
                {
                    if (x > 0.86f && y > top - 0.06f) return new Color(1f, 0.95f, 0.8f); // headlight
                    return y < ground + 0.1f ? trim : body;
                }
                return c;
            }
        }
    });
}
