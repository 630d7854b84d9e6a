/*
 * Checks by reflection that a game object has a method for a named message before sending it.
 * SendRequired asks HasReceiver first and, if that finds nothing, logs an error and sends nothing.
 */
using System.Reflection;
using Tessera.Engine;

namespace Tessera;

/// <summary>Named messages that must find a receiver: a message nobody handles is logged as an error.</summary>
public static class Messages
{
    public static void SendRequired(GameObject target, string methodName, object? value = null)
    {
        if (!HasReceiver(target, methodName))
        {
            Debug.LogError("SendMessage " + methodName + " has no receiver!");
            return;
        }
        target.SendMessage(methodName, value);
    }

    /// <summary>
    /// Climbs from the component's own type to just below Behaviour, one level at a time, because
    /// reflection on a derived type leaves out private methods of its bases. Parameter types are
    /// not compared with the value.
    /// </summary>
    private static bool HasReceiver(GameObject target, string methodName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in target.Components)
        {
            if (c is not Behaviour || c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                    if (m.Name == methodName && m.GetParameters().Length <= 1) return true;
        }
        return false;
    }
}
