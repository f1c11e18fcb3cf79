using Scanstage.Engine.Hosting;

namespace Scanstage.Scenes.Tests.Robustness;

/// <summary>
/// Every scene the registry names, as test data: a scene added later is swept without being
/// listed in the tests.
/// </summary>
public static class RegisteredScenes
{
    public static IReadOnlyList<string> Names
    {
        get
        {
            var runner = new HeadlessRunner(0);
            SceneRegistry.RegisterAll(runner.Loop.Scenes);
            return runner.Loop.Scenes.Names;
        }
    }

    public static TheoryData<string> All => new(Names);
}
