/*
 * Feeds whole command lines to CommandLine.Parse and checks how --safe-area is read: alone it
 * turns the simulation on, with a rectangle it sets that area instead. Bad rectangles must come
 * back as text in Error, not as an exception.
 */
using Platform.Hosting;
using Platform.UI;

namespace Vendril.Tests.Template;

public sealed class SafeAreaOptionTests
{
    private static readonly CommandLineContext context = new(["Main"], "Main");

    /// <summary>
    /// A following word that starts with dashes is not taken as the rectangle, and --window may
    /// stand before or after. The rectangles fit their windows: 102 + 2136 = 2238 of 2340 high, and
    /// 132 + 2076 = 2208 of 2340 wide.
    /// </summary>
    public static TheoryData<string, bool, UiRect?> Good => new()
    {
        { "--safe-area", true, null },
        { "--window 1080x2340 --safe-area --mute", true, null },
        { "--safe-area 0,102,1080,2136 --window 1080x2340", false, new UiRect(0, 102, 1080, 2136) },
        { "--window=1080x2340 --safe-area=0,102,1080,2136", false, new UiRect(0, 102, 1080, 2136) },
        { "--window 2340x1080 --safe-area 132,0,2076,1080", false, new UiRect(132, 0, 2076, 1080) },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Alone_it_simulates_a_phone_and_with_a_rectangle_it_is_that_safe_area(string args, bool simulate, UiRect? area)
    {
        var parsed = CommandLine.Parse(args.Split(' '), context);

        Assert.Null(parsed.Error);
        Assert.Equal((simulate, area), (parsed.Options!.SimulateSafeArea, parsed.Options.SafeArea));
    }

    /// <summary>
    /// Rejected in turn: three numbers, a zero width, a fraction, a word, a rectangle without a
    /// window size, and one that overruns it, as 300 + 2136 = 2436 exceeds 2340.
    /// </summary>
    [Theory]
    [InlineData("--safe-area 0,102,1080 --window 1080x2340", "--safe-area needs nothing or a rectangle X,Y,WIDTH,HEIGHT")]
    [InlineData("--safe-area 0,102,0,2136 --window 1080x2340", "not \"0,102,0,2136\"")]
    [InlineData("--safe-area 0,1.5,1080,2136 --window 1080x2340", "in whole window pixels")]
    [InlineData("--safe-area notch --window 1080x2340", "not \"notch\"")]
    [InlineData("--safe-area 0,102,1080,2136", "give the window's size with --window too")]
    [InlineData("--safe-area 0,300,1080,2136 --window 1080x2340", "The safe area 0,300,1080,2136 does not fit in the 1080x2340 window")]
    public void A_bad_rectangle_is_named_with_what_is_wrong(string args, string message)
    {
        var parsed = CommandLine.Parse(args.Split(' '), context);

        Assert.NotNull(parsed.Error);
        Assert.Contains(message, parsed.Error);
    }
}
