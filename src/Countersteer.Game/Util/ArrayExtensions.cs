using Countersteer.Engine.Diagnostics;

namespace Countersteer.Game.Util;

public static class ArrayExtensions
{
    /// <summary>The element at <paramref name="index"/>, or the default when the list is missing or the index is outside it.</summary>
    public static T? GetSafe<T>(this IReadOnlyList<T>? array, int index) =>
        array is null || index < 0 || index >= array.Count ? default : array[index];

    /// <summary>
    /// A random element, never the first one: positions 1..count-1 are drawn uniformly (designers keep a
    /// placeholder in slot 0). A one-element list returns its only element; a missing or empty list logs
    /// "List is null or empty" and returns the default. Drawn from the current world's source.
    /// </summary>
    public static T? RandomChoice<T>(this IReadOnlyList<T>? list) => RandomChoice(list, WorldRandom.Current);

    public static T? RandomChoice<T>(this IReadOnlyList<T>? list, Random random)
    {
        if (list is null || list.Count == 0)
        {
            Log.Error("List is null or empty");
            return default;
        }
        if (list.Count == 1) return list[0];
        return list[random.Next(1, list.Count)];
    }
}
