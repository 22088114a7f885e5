namespace Rubble.Platform.Physics;

/// <summary>A pair of bodies listed in both bodies' lists (contact pairs, weld pairs), knowing its place in each.</summary>
internal interface IListedPair
{
    /// <summary>The pair now sits at <paramref name="index"/> of <paramref name="body"/>'s list.</summary>
    void MovedTo(PhysicsBody body, int index);
}

internal static class BodyPairLists
{
    /// <summary>Takes the entry at <paramref name="index"/> out of <paramref name="body"/>'s list in constant time: the last
    /// entry takes its place (the lists' order does not matter).</summary>
    public static void Unlist<T>(List<T> list, PhysicsBody body, int index) where T : class, IListedPair
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[index] = moved;
        moved.MovedTo(body, index);
        list.RemoveAt(last);
    }
}
