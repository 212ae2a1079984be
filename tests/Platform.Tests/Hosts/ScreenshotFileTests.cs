/*
 * Checks ScreenshotFile.Check, which turns a screenshot's name into a full path or returns a
 * sentence saying why it cannot be used. Each case gets a temporary folder of its own, fills it
 * with what the names refer to, runs the check and then compares the folder's entries, since the
 * check must not leave a trace. Dispose removes the folder with all that is in it.
 */
using Platform.Hosting;

namespace Platform.Tests.Hosts;

/// <summary>A screenshot's name is checked before the run: taken from the caller's folder, and nothing is left by the check.</summary>
public sealed class ScreenshotFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("shot-check-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("field.png", "field.png")]
    [InlineData("FIELD.PNG", "FIELD.PNG")]
    [InlineData("field", "field.png")]              // given the extension it lacks
    [InlineData("new/deeper/field.png", "new/deeper/field.png")] // folders that can be made
    [InlineData("existing.png", "existing.png")]    // replaced
    public void A_usable_name_is_made_absolute_against_the_callers_folder(string name, string expected)
    {
        File.WriteAllText(Path.Combine(folder, "existing.png"), "old");

        var problem = ScreenshotFile.Check(name, out var full, folder);

        Assert.Null(problem);
        Assert.Equal(Path.Combine(folder, expected), full);
        // For new/deeper/field.png the folder new must not remain, even though the name is
        // accepted.
        Assert.Equal(["existing.png"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("shots/", "folder's name")]
    [InlineData("sub", "is a folder")]                 // .png is added only to a name that is not a folder's
    [InlineData("sub/.", "folder's name")]
    [InlineData("field.jpg", "ends in .png, not .jpg")]
    [InlineData("blocker/field.png", "blocker is a file, not a folder")]
    [InlineData("blocker/a/b/field.png", "blocker is a file, not a folder")]
    [InlineData("/proc/field.png", "does not take new files")]
    [InlineData(" ", "empty")]
    public void A_name_that_cannot_take_the_picture_says_why_and_leaves_nothing(string name, string reason)
    {
        // These entries are the obstacles the cases name: folders where a picture would go, and a
        // file where a folder would have to be.
        Directory.CreateDirectory(Path.Combine(folder, "sub.png"));
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "blocker"), "a file where a folder should be");
        // ToList takes the listing now. Left lazy, it would be read after the check, and the
        // folder would be compared with itself.
        var before = Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order().ToList();

        var problem = ScreenshotFile.Check(name, out var full, folder);

        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
        // A refused name gives an empty path together with the reason, never a half-made one.
        Assert.Equal("", full);
        Assert.Equal(before, Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order());
    }
}
