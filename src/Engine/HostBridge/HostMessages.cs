using System.Reflection;
using Engine.Logging;
using Engine.Runtime;

namespace Engine.HostBridge;

/// <summary>
/// Delivers host messages to a named method of a named scene object, on the main thread in a later frame. Only public
/// methods of the object's components that take one string can be reached; anything else is logged and nothing is called.
/// </summary>
public static class HostMessages
{
    /// <summary>Queues the message from any thread; <paramref name="world"/> defaults to the current world.</summary>
    public static void Send(string objectName, string methodName, string message, World? world = null)
    {
        var target = world ?? World.Current;
        target.Post(() => Deliver(target, objectName, methodName, message));
    }

    private static void Deliver(World world, string objectName, string methodName, string message)
    {
        var sceneObject = world.Find(objectName);
        if (sceneObject == null)
        {
            Log.Error($"Host message to {objectName}.{methodName} dropped: there is no scene object '{objectName}'.");
            return;
        }

        var delivered = false;
        foreach (var component in sceneObject.Components.ToArray())
        {
            var method = component.GetType().GetMethod(
                methodName, BindingFlags.Public | BindingFlags.Instance, null, [typeof(string)], null);
            if (method == null)
            {
                continue;
            }

            delivered = true;
            try
            {
                method.Invoke(component, [message]);
            }
            catch (TargetInvocationException ex)
            {
                Log.Error($"Host message to {objectName}.{methodName} failed in {component.GetType().Name}: {ex.InnerException ?? ex}");
            }
        }

        if (!delivered)
        {
            Log.Error($"Host message to {objectName}.{methodName} dropped: no component of '{objectName}' has a public method {methodName}(string).");
        }
    }
}
