[assembly: AssemblyFixture(typeof(Window.Tests.GameUnderTest))]

namespace Window.Tests;

/// <summary>The windowed tests run the engine as the game does: its name in the messages, its prefix on the environment variables.</summary>
public sealed class GameUnderTest
{
    public GameUnderTest() => Platform.GameIdentity.Default = Vendril.Program.Identity;
}
