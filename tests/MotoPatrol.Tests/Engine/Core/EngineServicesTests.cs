/*
 * Checks the services attached to an engine: preferences reach the disk on pause and on quit, and
 * web requests resume the routines waiting for them. xUnit makes a new instance of the class for
 * each test, so each one works in its own temporary folder and Dispose removes it afterwards.
 * CreateEngine points the services at that folder, and ReadBack looks at the saved file
 * independently of the engine.
 */
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Core;

public sealed class EngineServicesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "motopatrol-services-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a missing folder throws, so its existence is checked first.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    private GameEngine CreateEngine()
    {
        var engine = TestEngine.Create();
        engine.AttachServices(new AppDataDirectory(_dir, engine.Log), BuildSettings.CreateDefaults(), openLogFile: false);
        return engine;
    }

    private int ReadBack(string key)
    {
        // A second SavedPreferences reads the file from disk, so values held only in the engine's
        // memory do not show. A missing key gives -1.
        var fresh = new SavedPreferences(Path.Combine(_dir, "prefs.json"), new DiagnosticLog { WriteToConsole = false });
        return fresh.GetInt(key, -1);
    }

    [Fact]
    public void Preferences_are_saved_when_the_application_goes_to_the_background()
    {
        var engine = CreateEngine();
        engine.Preferences.SetInt("NOS", 12);
        // SetInt alone does not write the file, so the later 12 must come from the pause.
        Assert.Equal(-1, ReadBack("NOS"));

        engine.SetAppPaused(true);

        Assert.Equal(12, ReadBack("NOS"));
    }

    [Fact]
    public void Preferences_are_saved_when_the_game_quits_through_either_door()
    {
        var engine = CreateEngine();
        // Zero is a useful value here: a saved 0 differs from the -1 that ReadBack gives for a
        // missing key.
        engine.Preferences.SetInt("Sound", 0);
        engine.App.Quit();

        Assert.True(engine.QuitRequested);
        Assert.Equal(0, ReadBack("Sound"));
    }

    [Fact]
    public void Finished_web_requests_reach_routines_through_the_frame()
    {
        var engine = CreateEngine();
        string file = Path.Combine(_dir, "feed.json");
        // WriteAllText does not create folders, so this relies on CreateEngine having left _dir in
        // place.
        File.WriteAllText(file, "{\"ok\":1}");
        engine.Web.AllowFileFolder(_dir);
        var fetcher = engine.CreateObject("fetcher").Add<Fetcher>();
        fetcher.Url = new Uri(file).AbsoluteUri;
        fetcher.Begin();

        // The sleep gives the request real time to finish between frames. The limit of 500 turns a
        // request that never completes into a failed assertion instead of a hang.
        for (int i = 0; i < 500 && fetcher.Body is null; i++)
        {
            engine.Frame(TestEngine.Step);
            Thread.Sleep(1);
        }

        Assert.Equal("{\"ok\":1}", fetcher.Body);
    }

    private sealed class Fetcher : Component
    {
        public string Url = "";
        public string? Body;

        public void Begin() => StartRoutine(Fetch());

        private System.Collections.IEnumerator Fetch()
        {
            WebRequest request = Engine.Web.Get(Url);
            yield return request;
            // An error ends up in Body too, which stops the polling loop at once and shows the
            // message in the failed comparison.
            Body = request.Error ?? request.Text;
        }
    }
}
