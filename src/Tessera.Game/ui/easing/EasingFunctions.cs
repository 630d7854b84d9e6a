using System.Reflection;
using Tessera.Engine;

namespace Tessera;

/// <summary>The names of the easing curves and the lookup from a name to its equation in <see cref="EaseCore"/>.</summary>
public static class EasingFunctions
{
    /// <summary>
    /// Linear, then ten families (Expo, Circ, Quad, Sine, Cubic, Quart, Quint, Elastic, Bounce, Back) with four
    /// variants each in the order Out, In, InOut, OutIn.
    /// </summary>
    public enum EaseType
    {
        Linear = 0,
        ExpoEaseOut = 1, ExpoEaseIn = 2, ExpoEaseInOut = 3, ExpoEaseOutIn = 4,
        CircEaseOut = 5, CircEaseIn = 6, CircEaseInOut = 7, CircEaseOutIn = 8,
        QuadEaseOut = 9, QuadEaseIn = 10, QuadEaseInOut = 11, QuadEaseOutIn = 12,
        SineEaseOut = 13, SineEaseIn = 14, SineEaseInOut = 15, SineEaseOutIn = 16,
        CubicEaseOut = 17, CubicEaseIn = 18, CubicEaseInOut = 19, CubicEaseOutIn = 20,
        QuartEaseOut = 21, QuartEaseIn = 22, QuartEaseInOut = 23, QuartEaseOutIn = 24,
        QuintEaseOut = 25, QuintEaseIn = 26, QuintEaseInOut = 27, QuintEaseOutIn = 28,
        ElasticEaseOut = 29, ElasticEaseIn = 30, ElasticEaseInOut = 31, ElasticEaseOutIn = 32,
        BounceEaseOut = 33, BounceEaseIn = 34, BounceEaseInOut = 35, BounceEaseOutIn = 36,
        BackEaseOut = 37, BackEaseIn = 38, BackEaseInOut = 39, BackEaseOutIn = 40,
    }

    /// <summary>An easing equation: t = elapsed time, b = start value, c = change, d = duration.</summary>
    public delegate float Ease(float t, float b, float c, float d);

    /// <summary>Maps each <see cref="EaseType"/> to the <see cref="EaseCore"/> method of the same name.</summary>
    public sealed class EaseFunctionIndexer
    {
        public static readonly IReadOnlyDictionary<EaseType, Ease> easeFunctions = BuildMap();

        public Ease this[EaseType type]
        {
            get
            {
                if (easeFunctions.TryGetValue(type, out Ease? ease)) return ease;
                Debug.LogError("EaseFunction: unknown ease type " + (int)type + ", using Linear");
                return easeFunctions[EaseType.Linear];
            }
        }

        private static Dictionary<EaseType, Ease> BuildMap()
        {
            Type[] signature = [typeof(float), typeof(float), typeof(float), typeof(float)];
            var map = new Dictionary<EaseType, Ease>();
            foreach (EaseType type in Enum.GetValues<EaseType>())
            {
                MethodInfo method = typeof(EaseCore).GetMethod(type.ToString(), BindingFlags.Public | BindingFlags.Static,
                                        signature)
                                    ?? throw new InvalidOperationException("EaseCore has no equation " + type);
                map[type] = method.CreateDelegate<Ease>();
            }
            return map;
        }
    }

    public static readonly EaseFunctionIndexer EaseFunction = new();
}
