namespace Engine;

/// <summary>The asynchronous loading of one or all assets of a bundle; <see cref="Asset"/> read early completes it at once.</summary>
public sealed class AssetLoadOperation : PendingOperation
{
    LoadJob job = null!;
    Asset? asset;
    Asset[] all = Array.Empty<Asset>();

    AssetLoadOperation() { }

    internal static AssetLoadOperation Start(Func<(Asset? one, Asset[] all)> load)
    {
        var op = new AssetLoadOperation();
        op.job = new LoadJob(op, () => (op.asset, op.all) = load());
        BundleLoader.Enqueue(op.job);
        return op;
    }

    /// <summary>The asset (the first one for a load of all), or null.</summary>
    public Asset? Asset
    {
        get
        {
            BundleLoader.RunNow(job);
            return asset;
        }
    }

    /// <summary>Every asset loaded (one for a single load).</summary>
    public Asset[] AllAssets
    {
        get
        {
            BundleLoader.RunNow(job);
            return all;
        }
    }

    internal void Finish() => Complete();
}
