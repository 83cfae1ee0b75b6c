namespace Mirehaul.Platform.Core;

/// <summary>Delivers named messages to every component of an object that has a public method of that name.</summary>
public sealed class MessageDispatcher
{
    private readonly Engine engine;

    internal MessageDispatcher(Engine engine) => this.engine = engine;

    internal void Send(SceneObject target, string method, object? argument)
    {
        bool received = false;
        // Receivers may add or remove components; walk a snapshot.
        using var components = new ListSnapshot<Component>(target.components);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            var call = NamedCall.Find(c.GetType(), method, argument != null, NamedCallKind.Public);
            if (call == null) continue;
            received = true;
            call.TryCall(c, "message", argument, out _);
        }
        if (!received && engine.DeveloperMode)
            engine.Log.Info($"message '{method}' to '{target.Path}' had no receiver");
    }
}
