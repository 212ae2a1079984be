using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.UI;

/// <summary>
/// The window as the screen UI sees it: its size in pixels and its safe area, the part that no notch, rounded
/// corner or system bar covers. On the desktop the safe area is the whole window; <see cref="SimulatePhone"/>
/// (or <c>SAFE_AREA=phone</c> in the environment, after the game's <see cref="GameIdentity.EnvironmentPrefix"/>) insets it the way a phone with a notch would, so that
/// layouts can be checked on the desktop.
/// </summary>
public static class Screen
{
    private static readonly ConditionalWeakTable<World, StrongBox<UiRect?>> overrides = new();

    /// <summary>
    /// Inset the safe area like a phone's: a notch at the top and a gesture bar at the bottom (at the sides when wider
    /// than tall). The environment is read at the first use, after the game has said who it is.
    /// </summary>
    public static bool SimulatePhone
    {
        get => GameServices.Current.SimulatePhone;
        set => GameServices.Current.SimulatePhone = value;
    }

    /// <summary>Share of the long side covered by the simulated notch, and by the simulated gesture bar.</summary>
    public const float PhoneNotchShare = 0.05f, PhoneBarShare = 0.025f;

    public static Vector2 Size(World world) => world.ScreenSize;

    public static int Width(World world) => (int)world.ScreenSize.X;

    public static int Height(World world) => (int)world.ScreenSize.Y;

    /// <summary>The safe area in pixels, measured from the screen's lower-left corner.</summary>
    public static UiRect SafeArea(World world)
    {
        if (overrides.TryGetValue(world, out var box) && box.Value is { } fixedArea) return fixedArea;
        var s = world.ScreenSize;
        if (!world.Services.SimulatePhone) return new UiRect(0, 0, s.X, s.Y);
        if (s.Y >= s.X)
        {
            var top = MathF.Round(s.Y * PhoneNotchShare);
            var bottom = MathF.Round(s.Y * PhoneBarShare);
            return new UiRect(0, bottom, s.X, s.Y - top - bottom);
        }
        var side = MathF.Round(s.X * PhoneNotchShare);
        var bar = MathF.Round(s.Y * PhoneBarShare);
        return new UiRect(side, bar, s.X - 2 * side, s.Y - bar);
    }

    /// <summary>Fixes the safe area of one world (tests, or a host that knows the device's real one); null returns to the default.</summary>
    public static void SetSafeArea(World world, UiRect? area)
    {
        if (area is { } a && !(a.Width >= 0 && a.Height >= 0 && float.IsFinite(a.X) && float.IsFinite(a.Y)))
            throw new ArgumentOutOfRangeException(nameof(area), area, "A safe area has a finite corner and a size of 0 or more.");
        overrides.AddOrUpdate(world, new StrongBox<UiRect?>(area));
    }

    /// <summary>A UI-space point (y up from the bottom) as a window pixel (y down from the top), and back: the map is its own inverse.</summary>
    public static Vector2 ToWindow(Vector2 uiPoint, float screenHeight) => new(uiPoint.X, screenHeight - uiPoint.Y);

    /// <summary>A UI-space rectangle as a window rectangle: its X, Y become the top-left corner in window pixels.</summary>
    public static UiRect ToWindow(UiRect ui, float screenHeight) => new(ui.X, screenHeight - ui.Y - ui.Height, ui.Width, ui.Height);
}
