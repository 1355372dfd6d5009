using System.Globalization;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace SampleGame;

/// <summary>
/// Reads the background file list that the version configuration names and hands its bundles to the bundle
/// downloader: the versions the server offers, the file entries of the current language and the download bases.
/// The framework's own reader of that list is not built yet; the game asks for it after the hand-off, as a game
/// would, and until then this is how the sample's newer bundles become downloadable by name.
/// </summary>
public static class BackgroundBundles
{
    /// <summary>Fetches the list; <paramref name="done"/> gets whether bundles can now be downloaded (false for a start without the version configuration).</summary>
    public static void Fetch(Action<bool> done)
    {
        var config = QvVersionConfig.Singleton;
        if (config.BackResUrlList.Count == 0 || config.BackDownloadUrlList.Count == 0)
        {
            done(false);
            return;
        }
        string url;
        try
        {
            url = string.Format(CultureInfo.InvariantCulture, config.BackResUrlList[0], QvChannelManager.curChannel, QvLocalConfig.Singleton.ConfigTag, config.BackResVersion);
        }
        catch (FormatException e)
        {
            QvDebuger.Err("GameLogic: the background list address does not fit", e.Message);
            done(false);
            return;
        }
        QvWWWLoader.Singleton.Download(url, (_, ok, data) => done(ok && data != null && Register(data, config.BackDownloadUrlList)), null);
    }

    static bool Register(byte[] data, List<string> bases)
    {
        if (!JSONNode.TryParse(System.Text.Encoding.UTF8.GetString(data), out var doc, out var error) || doc?["files"] is not JSONArray files)
        {
            QvDebuger.Err("GameLogic: the background list does not read", error);
            return false;
        }
        var downloader = QvABDownLoader.Singleton;
        var lists = QvABManager.Singleton;
        int count = 0;
        foreach (var f in files)
        {
            var res = f["res"].Value;
            int slash = res.IndexOf('/', 1);
            string folder = "", name = res;
            if (slash > 0)
            {
                // A language variant: only those of the current language.
                folder = res[..slash];
                name = res[(slash + 1)..];
                if (folder != QvPathUtil.resLanguage) continue;
            }
            var entry = new QvFileEntry { folder = folder, resName = name, version = f["ver"].AsInt, priority = f["level"].AsInt, size = f["size"].AsInt, md5 = f["md5"].Value };
            downloader.AddFile(entry);
            lists.SetServerVersion(name, folder, entry.version);
            count++;
        }
        downloader.SetDownLoadServers(bases);
        downloader.SetDownloadEnable(true);
        EngineLog.Log("GameLogic: the background list offers " + count + " bundles");
        return true;
    }
}
