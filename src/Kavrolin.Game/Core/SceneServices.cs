using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Core;

/// <summary>
/// The current world's services by type. A component that scenes look up (a manager, the sound
/// service) is kept here, so it lives and dies with its world and a new world starts with none.
/// </summary>
public static class SceneServices
{
    public static T? Get<T>() where T : class => World.HasCurrent ? World.Current.GetService<T>() : null;

    public static void Set<T>(T? service) where T : class
    {
        if (World.HasCurrent) World.Current.Provide(service);
    }
}
