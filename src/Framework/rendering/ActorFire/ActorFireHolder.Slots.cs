public sealed partial class ActorFireHolder
{
    /// <summary>The slot registry: slot i holds the holder of index i + 1, or nothing.</summary>
    public static readonly List<ActorFireHolder?> hoderList = new();

    /// <summary>
    /// Gives the holder the first slot that is empty (or already its own); with none, a new slot at the end. A slot
    /// whose holder is gone counts as empty.
    /// </summary>
    static void AddHoler(ActorFireHolder? holder)
    {
        if (holder == null) return;
        for (int i = 0; i < hoderList.Count; i++)
        {
            var h = hoderList[i];
            if (h != null && h != holder && h.IsAlive) continue;
            hoderList[i] = holder;
            holder.index = i + 1;
            return;
        }
        hoderList.Add(holder);
        holder.index = hoderList.Count;
    }

    /// <summary>Takes the holder's index to 0 and empties its slot.</summary>
    static void RemoveHoler(ActorFireHolder? holder)
    {
        if (holder == null) return;
        holder.index = 0;
        int i = hoderList.IndexOf(holder);
        if (i >= 0) hoderList[i] = null;
    }

    internal static void ResetStatics() => hoderList.Clear();
}
