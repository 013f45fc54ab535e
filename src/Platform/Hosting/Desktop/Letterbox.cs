namespace Platform.Hosting.Desktop;

/// <summary>Where the 9:16 game picture sits inside a window of any size, and pointer mapping into it.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const float Aspect = 9f / 16f;

    /// <summary>The largest 9:16 rectangle centred in the window; bars fill the rest.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float aspect = Aspect)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        int w, h;
        if ((float)ww / wh > aspect)
        {
            h = wh;
            w = Math.Clamp((int)MathF.Round(wh * aspect), 1, ww);
        }
        else
        {
            w = ww;
            h = Math.Clamp((int)MathF.Round(ww / aspect), 1, wh);
        }
        return new Letterbox((ww - w) / 2, (wh - h) / 2, w, h);
    }

    /// <summary>
    /// A window size no larger than a monitor: unchanged when it fits, else the same shape shrunk
    /// to fit within it less a tenth of its height (panels and the title bar).
    /// </summary>
    public static (int Width, int Height) FitWithin(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (width <= monitorWidth && height <= monitorHeight) return (width, height);
        int maxW = monitorWidth, maxH = monitorHeight - monitorHeight / 10;
        float k = MathF.Min(maxW / (float)width, maxH / (float)height);
        return (Math.Max(90, (int)(width * k)), Math.Max(160, (int)(height * k)));
    }

    /// <summary>
    /// Where a window of the size goes: at the place asked for, moved just enough to lie on the
    /// monitor whose area holds the middle of its top edge (where its title bar is grabbed), or
    /// centred on the first monitor when none does (the monitor it was on is gone) or none was
    /// asked for and it had to shrink. Also the size, shrunk to that monitor (see <see cref="FitWithin"/>).
    /// Null position: leave the place to the system.
    /// </summary>
    public static (int Width, int Height, int? X, int? Y) PlaceOn(IReadOnlyList<RectF> monitors, int width, int height, int? x, int? y)
    {
        if (monitors.Count == 0) return (width, height, x, y);
        int at = -1;
        if (x is { } ax && y is { } ay)
        {
            for (int i = 0; i < monitors.Count && at < 0; i++)
            {
                var m = monitors[i];
                float mid = ax + width / 2f;
                if (mid >= m.X && mid < m.Right && ay >= m.Y && ay < m.Bottom - 40) at = i;
            }
        }
        var mon = monitors[at >= 0 ? at : 0];
        var (w, h) = FitWithin(width, height, (int)mon.Width, (int)mon.Height);
        if (at >= 0)
            return (w, h, Math.Clamp(x!.Value, (int)mon.X, (int)mon.X + Math.Max(0, (int)mon.Width - w)),
                Math.Clamp(y!.Value, (int)mon.Y, (int)mon.Y + Math.Max(0, (int)mon.Height - h)));
        if (x is not null || w != width || h != height)
            return (w, h, (int)mon.X + ((int)mon.Width - w) / 2, (int)mon.Y + ((int)mon.Height - h) / 2);
        return (w, h, null, null);
    }

    /// <summary>A window point to game-picture pixels (may fall outside the picture, over a bar).</summary>
    public System.Numerics.Vector2 ToGame(System.Numerics.Vector2 windowPoint) => new(windowPoint.X - X, windowPoint.Y - Y);

    public System.Numerics.Vector2 ToWindow(System.Numerics.Vector2 gamePoint) => new(gamePoint.X + X, gamePoint.Y + Y);
}
