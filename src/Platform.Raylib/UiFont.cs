using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// The UI's typefaces: the game's own display face (<see cref="Display"/>) for letters, and DejaVu Sans and DejaVu
/// Sans Bold for the signs a display face lacks (stars, ticks, a pointing hand) and wherever the game names none;
/// each rasterised at a few sizes with mipmaps and trilinear filtering, so that a label is drawn from the nearest
/// atlas at or above its size and stays crisp at any size. When a font file is missing the next one stands in
/// (the display face's place is taken by DejaVu Sans, DejaVu's by raylib's built-in font), with one log line. Load it
/// only while a window (a GL context) is open. The atlases are large (about 50 MB of process memory under a software
/// GL), so the window's painters share one load: <see cref="Acquire"/>.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    public const string DefaultDirectory = "/usr/share/fonts/truetype/dejavu";

    /// <summary>
    /// The game's display face, regular and bold TrueType files, for every text without signs; null draws everything
    /// in DejaVu Sans. The program sets it once before a window opens.
    /// </summary>
    public static (string Regular, string Bold)? Display { get; set; }

    /// <summary>The first code point that is a sign rather than a letter: from here on texts are drawn in DejaVu Sans.</summary>
    public const int FirstSign = 0x2600;

    private Font[]? displayRegular, displayBold;
    private static int displayWarned;

    // The load the painters share, and how many of them hold it; see Acquire.
    private static readonly Lock sharedLock = new();
    private static UiFont? shared;
    private string? sharedKey;
    private int holders;

    /// <summary>Atlas sizes in pixels.</summary>
    public static readonly int[] Sizes = { 24, 48, 96 };

    private readonly Font[] regular;
    private readonly Font[] bold;
    private readonly bool[] owned;

    private UiFont(Font[] regular, Font[] bold, bool[] owned)
    {
        this.regular = regular;
        this.bold = bold;
        this.owned = owned;
    }

    /// <summary>True when the TrueType faces were found; false when raylib's default font stands in.</summary>
    public bool IsTrueType { get; private init; }

    /// <summary>Printable ASCII, Latin-1, and the dashes, quotes, arrows and signs a label may want.</summary>
    public static int[] Codepoints { get; } = MakeCodepoints();

    /// <summary>
    /// The faces of <paramref name="directory"/> (and the current <see cref="Display"/> face), loaded once and shared
    /// by every holder until the last one disposes it; a holder disposes its own once, before the window closes.
    /// </summary>
    public static UiFont Acquire(string directory = DefaultDirectory)
    {
        var key = $"{directory}\n{Display?.Regular}\n{Display?.Bold}";
        lock (sharedLock)
        {
            if (shared is { } held && held.sharedKey == key)
            {
                held.holders++;
                return held;
            }
            var font = Load(directory);
            // Another set of faces asked for while one is held: that one stays with its holders, unshared from now on.
            if (shared is not null) shared.sharedKey = null;
            font.sharedKey = key;
            font.holders = 1;
            return shared = font;
        }
    }

    /// <summary>Holders of the shared load (0 when none is held), for tests.</summary>
    public static int SharedHolders
    {
        get { lock (sharedLock) return shared?.holders ?? 0; }
    }

    /// <summary>Loads the faces of <paramref name="directory"/> for this caller alone; dispose it before the window closes.</summary>
    public static UiFont Load(string directory = DefaultDirectory)
    {
        var font = LoadDejaVu(directory);
        if (Display is not { } display) return font;
        var reg = LoadFace(display.Regular, DisplayCodepoints);
        var bld = reg is null ? null : LoadFace(display.Bold, DisplayCodepoints);
        if (reg is null || bld is null)
        {
            if (reg is not null) foreach (var f in reg) Raylib_cs.Raylib.UnloadFont(f);
            // Once a run: the screen's painter and the world labels each load the faces.
            if (Interlocked.Exchange(ref displayWarned, 1) == 0)
                Log.Warning($"The game's font was not found at {(reg is null ? display.Regular : display.Bold)}; texts use DejaVu Sans.");
            return font;
        }
        (font.displayRegular, font.displayBold) = (reg, bld);
        return font;
    }

    /// <summary>True when the game's display face is in use.</summary>
    public bool HasDisplayFace => displayRegular is not null;

    private static UiFont LoadDejaVu(string directory)
    {
        var n = Sizes.Length;
        if (LoadFace(Path.Combine(directory, "DejaVuSans.ttf")) is not { } reg)
        {
            Log.Warning($"The UI font was not found in {directory}; texts use the built-in font.");
            var d = Raylib_cs.Raylib.GetFontDefault();
            var all = Enumerable.Repeat(d, n).ToArray();
            return new UiFont(all, all, new bool[2 * n]);
        }
        if (LoadFace(Path.Combine(directory, "DejaVuSans-Bold.ttf")) is not { } bld)
        {
            Log.Warning($"The bold UI font was not found in {directory}; bold texts use the regular face.");
            return new UiFont(reg, reg, Enumerable.Repeat(true, n).Concat(new bool[n]).ToArray()) { IsTrueType = true };
        }
        return new UiFont(reg, bld, Enumerable.Repeat(true, 2 * n).ToArray()) { IsTrueType = true };
    }

    /// <summary>
    /// The atlas to draw <paramref name="text"/> of <paramref name="pixelSize"/> with: the display face unless the text
    /// holds a sign, the smallest atlas at or above the size, else the largest.
    /// </summary>
    public Font Pick(float pixelSize, bool isBold, string text)
    {
        var faces = displayRegular is null || HasSign(text) ? (isBold ? bold : regular) : isBold ? displayBold! : displayRegular;
        for (var i = 0; i < Sizes.Length; i++) if (Sizes[i] >= pixelSize) return faces[i];
        return faces[^1];
    }

    /// <summary>
    /// How far, in parts of the text's size, a bold text in <paramref name="atlas"/> is drawn again either side to look
    /// heavier: the display face's bold is lighter than a title wants; 0 for every other face.
    /// </summary>
    public float Embolden(Font atlas)
    {
        if (displayBold is null) return 0;
        foreach (var f in displayBold) if (f.Texture.Id == atlas.Texture.Id) return 0.022f;
        return 0;
    }

    private static bool HasSign(string text)
    {
        foreach (var c in text) if (c >= FirstSign) return true;
        return false;
    }

    /// <summary>The DejaVu atlas for <paramref name="pixelSize"/>: the smallest at or above it, else the largest.</summary>
    public Font Pick(float pixelSize, bool isBold)
    {
        var faces = isBold ? bold : regular;
        for (var i = 0; i < Sizes.Length; i++) if (Sizes[i] >= pixelSize) return faces[i];
        return faces[^1];
    }

    // The broken bar reaches further below the line than the face's size in rounded display faces, which raylib
    // reports on standard error at every size; no text of the game uses it.
    private static readonly int[] DisplayCodepoints = Codepoints.Where(c => c != 0xA6).ToArray();

    private static Font[]? LoadFace(string path) => LoadFace(path, Codepoints);

    private static Font[]? LoadFace(string path, int[] codepoints)
    {
        if (!File.Exists(path)) return null;
        var fonts = new Font[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            var f = Raylib_cs.Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            if (!Raylib_cs.Raylib.IsFontValid(f))
            {
                for (var j = 0; j < i; j++) Raylib_cs.Raylib.UnloadFont(fonts[j]);
                return null;
            }
            Raylib_cs.Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            // raylib keeps a picture of every glyph in memory beside the atlas, for drawing text into images on the
            // CPU; the game draws text from the atlas only.
            for (var g = 0; g < f.GlyphCount; g++)
            {
                Raylib_cs.Raylib.UnloadImage(f.Glyphs[g].Image);
                f.Glyphs[g].Image = default;
            }
            fonts[i] = f;
        }
        return fonts;
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x261D, 0x2605, 0x2713 });
        return list.ToArray();
    }

    public void Dispose()
    {
        if (sharedKey is not null || holders > 0)
        {
            lock (sharedLock)
            {
                if (holders > 0 && --holders > 0) return;
                if (ReferenceEquals(shared, this)) shared = null;
                sharedKey = null;
            }
        }
        foreach (var f in (displayRegular ?? []).Concat(displayBold ?? [])) Raylib_cs.Raylib.UnloadFont(f);
        displayRegular = displayBold = null;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (owned[i]) Raylib_cs.Raylib.UnloadFont(regular[i]);
            if (owned[Sizes.Length + i]) Raylib_cs.Raylib.UnloadFont(bold[i]);
            owned[i] = owned[Sizes.Length + i] = false;
        }
    }
}
