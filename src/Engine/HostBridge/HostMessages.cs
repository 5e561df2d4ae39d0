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
        var mailbox = target.State.Get(static w => new Mailbox(w), target);
        mailbox.Add(new Letter(target.FrameCount, objectName, methodName, message));
    }

    private sealed record Letter(int SentInFrame, string ObjectName, string MethodName, string Message);

    private sealed class Mailbox
    {
        private readonly World _world;
        private readonly MainThreadQueue.Inbox<Letter> _letters;
        private readonly List<Letter> _held = [];

        public Mailbox(World world)
        {
            _world = world;
            _letters = new(DeliverDue);

            // Frame services may only be added on the main thread; the hand-over queue gets this there.
            world.Post(() => _letters.MoveTo(world.MainThread));
        }

        public void Add(Letter letter) => _letters.Add(letter);

        // A message sent during a frame (a host answering at once) waits for the next one, as on the device.
        private void DeliverDue()
        {
            while (_letters.TryTake(out var letter))
            {
                _held.Add(letter);
            }

            var due = _held.TakeWhile(l => l.SentInFrame < _world.FrameCount).ToArray();
            _held.RemoveRange(0, due.Length);
            foreach (var letter in due)
            {
                Deliver(_world, letter);
            }
        }
    }

    private static void Deliver(World world, Letter letter)
    {
        var (objectName, methodName) = (letter.ObjectName, letter.MethodName);
        var sceneObject = world.Find(objectName);
        if (sceneObject == null)
        {
            Log.Error($"Host message to {objectName}.{methodName} dropped: there is no scene object '{objectName}'.");
            return;
        }

        var delivered = false;
        foreach (var component in sceneObject.Components.ToArray())
        {
            // Exact binding: the default binder would also take a parameter of type object for the string.
            var method = component.GetType().GetMethod(
                methodName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.ExactBinding, null, [typeof(string)], null);
            if (method == null)
            {
                continue;
            }

            delivered = true;
            try
            {
                method.Invoke(component, [letter.Message]);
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
