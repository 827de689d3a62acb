using Brakkon;
using Brakkon.KTPlugins.GameVariables;

namespace Brakkon.Tests.House;

/// <summary>The driver acts on the game from outside: the Runner and the tests reference it, the game never does.</summary>
public sealed class DriverReferenceTests
{
    [Fact]
    public void The_game_and_the_engine_do_not_reference_the_driver()
    {
        foreach (System.Reflection.Assembly a in new[] { typeof(GameManager).Assembly, typeof(GameObject).Assembly })
            Assert.DoesNotContain(a.GetReferencedAssemblies(), r => r.Name == "Brakkon.Driver");
        string project = File.ReadAllText(Path.Combine(RemoteDataBuilder.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository not found"), "src", "Game", "Game.csproj"));
        Assert.DoesNotContain("Driver", project, StringComparison.Ordinal);
    }
}
