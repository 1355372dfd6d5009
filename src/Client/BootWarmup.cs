using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Client;

/// <summary>
/// Makes ready, on a thread of its own from the first moment of the start, base-library code that the boot's main
/// thread reaches a little later, in the order it reaches it: listing folders and reading file times (the sample
/// package's check), the JSON reader and document (the build settings, the SDK stand-in's checks), the engine's
/// per-frame collections (<see cref="Engine.EngineWarmup"/>), the JSON writer with the relaxed escaping (the SDK
/// stand-in's call log, the settings file), identifier and date formatting (temporary file names, log lines), the
/// user's culture (the device language, and the globalization library behind it) and standard output (the
/// start-up's lines). A first use costs loading and compiling code (the base library's generic code over value
/// types is compiled at run time), and here it runs on another core meanwhile; a first use that meets it waits for
/// it rather than doing it again. Nothing it does can be seen by the boot: it only reads (the program's own folder)
/// and writes its own bytes, and what it sets up (the culture, the console's writer) is what the first use on the
/// main thread would set up.
/// </summary>
static class BootWarmup
{
    public static void Start() => new Thread(Run) { IsBackground = true, Name = "boot warm-up" }.Start();

    static void Run()
    {
        try
        {
            long sum = 0;
            var self = AppContext.BaseDirectory;
            sum += File.Exists(Path.Combine(self, "Client.dll")) ? 1 : 0;
            sum += Directory.Exists(self) ? 1 : 0;
            foreach (var f in new DirectoryInfo(self).EnumerateFiles("*.json"))
                sum += f.Length + f.LastWriteTimeUtc.Ticks;
            foreach (var d in new DirectoryInfo(self).EnumerateDirectories())
                sum += d.Name.Length;

            var r = new Utf8JsonReader("{\"name\":\"text\",\"number\":1,\"list\":[true,{}]}"u8);
            while (r.Read())
                if (r.TokenType == JsonTokenType.String) r.GetString();
            using (var doc = JsonDocument.Parse("{\"name\":[1]}"))
                sum += doc.RootElement.GetProperty("name").GetArrayLength();
            Engine.EngineWarmup.Run();
            using (var w = new Utf8JsonWriter(Stream.Null, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("text", "系统语言 \"quoted\"\n");
                w.WriteNumber("number", sum);
                w.WriteBoolean("flag", true);
                w.WriteNull("none");
                w.WriteEndObject();
            }

            _ = Guid.NewGuid().ToString("N");
            _ = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            _ = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [log]";
            _ = CultureInfo.CurrentUICulture.Name;
            _ = CultureInfo.CurrentCulture.CompareInfo.Compare("a", "B");
            _ = Console.Out;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Only time is at stake.
        }
    }
}
