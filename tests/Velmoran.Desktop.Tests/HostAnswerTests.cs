using System.Text.Json;
using Velmoran.Desktop.HostSocket;
using Velmoran.Geo;

namespace Velmoran.Desktop.Tests;

/// <summary>A file layer whose saves can be made to fail, as on a full disk.</summary>
public sealed class FailingFileOps : OsFileOps
{
    public volatile bool Fail;
    /// <summary>The step that fails: "create", "flush" (the file's fsync) or "close".</summary>
    public volatile string FailAt = "create";

    public override OpenFile CreateNew(FolderEntry entry) => Fail && FailAt == "create" ? throw new IOException("No space left on device") : base.CreateNew(entry);
    public override void Flush(OpenFile file) { if (Fail && FailAt == "flush") throw new IOException("cannot flush: Input/output error"); base.Flush(file); }
    public override void Close(OpenFile file) { if (Fail && FailAt == "close") throw new IOException("cannot close: Input/output error"); base.Close(file); }
}

/// <summary>
/// The answers of host messages, with the real guide and the background writer: what an operation refuses is answered
/// with the reason and changes nothing; an applied message is answered once its scene is open and what it stored is
/// on disk; a save that does not land within the bound is answered "durable":false.
/// </summary>
public sealed class HostAnswerTests : IDisposable
{
    /// <summary>For a save that must fail: its answer comes once the durable bound has passed.</summary>
    private static readonly HostAnswerBounds Short = new(TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(300));
    /// <summary>
    /// For a save that must land: the answer comes as soon as it is on disk, and a loaded machine's fsync may take
    /// longer than the host's bound, which is not what these tests check.
    /// </summary>
    private static readonly HostAnswerBounds Patient = new(TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));

    private readonly string _dir = Directory.CreateTempSubdirectory("vm-answers-").FullName;
    private readonly FailingFileOps _files = new();
    private readonly HeadlessHost _host;

    public HostAnswerTests()
    {
        // The runtime takes its file layer here, so the test keeps its own reference in _files and
        // can switch Fail while the runtime is running.
        _host = new HeadlessHost(new RuntimeOptions { DataDirectory = _dir, FileOps = _files, ThrowOnFailure = true });
        Guide.Install(_host.Runtime);
        _host.Open("Start").Step(2);
    }

    public void Dispose()
    {
        // The host goes first because it still works in this folder; deleting the folder under it
        // could race with a save.
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Hands the message over and returns at once. The caller has to step frames for it to run; a
    /// test that needs tight limits passes its own bounds.
    /// </summary>
    private PendingHostMessage Post(string operation, string argument, HostAnswerBounds? bounds = null) =>
        HostMessages.Post(_host.Runtime, new HostMessage(HostMessages.Receiver, operation, argument), bounds ?? HostAnswerBounds.Default);

    /// <summary>
    /// Runs frames until the message is answered; the answer, seen at the end of the frame that gave it. Frames on the
    /// virtual clock come as fast as they run, while the writer and the bounds take real time.
    /// </summary>
    private string Answer(PendingHostMessage pending)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!pending.IsAnswered && DateTime.UtcNow < deadline) _host.Step();
        Assert.True(pending.IsAnswered, "no answer within 2 min of frames");
        return pending.AnswerLine!;
    }

    private string Answer(string operation, string argument, HostAnswerBounds? bounds = null) => Answer(Post(operation, argument, bounds));

    /// <summary>
    /// Reads the saved file afresh and leaves Preferences aside, because a value can be in memory
    /// without having been saved. With {"hostKey":{"string":"two"}} on disk, "hostKey" gives "two";
    /// a missing file, a missing key or an entry without "string" gives null.
    /// </summary>
    private string? OnDisk(string key)
    {
        string file = Path.Combine(_dir, "preferences.json");
        if (!File.Exists(file)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.TryGetProperty(key, out var v) && v.TryGetProperty("string", out var s) ? s.GetString() : null;
    }

    [Theory]
    [InlineData("StartAR", "NoSuchScene", "there is no scene \"NoSuchScene\"")]
    [InlineData("StartAnyScene", "Nowhere", "there is no scene \"Nowhere\"")]
    [InlineData("SetLBARCcnfig", "not json", "not valid JSON")]
    [InlineData("SetLBARCcnfig", "{\"LBARScene\":\"P03Panorama\",\"n\":1}", "the value of \"n\" is not a string")]
    [InlineData("SetLBARCcnfig", "[\"LBARScene\"]", "not a JSON object")]
    [InlineData("SetDemoMode", "true", "no flag")]
    [InlineData("SetUseAsynch", "", "no flag")]
    public void What_an_operation_refuses_is_answered_with_the_reason_and_changes_nothing(string operation, string argument, string reason)
    {
        _host.Runtime.Preferences.SetString("LBARScene", "L01OldLakeEdge");
        _host.Step();
        _host.Runtime.Writer.WaitIdle();
        var scene = _host.Scene;
        bool demo = _host.Runtime.GlobalSettings.runInDemoMode, asynch = _host.Runtime.GlobalSettings.GetInstance().switchAsynchMode;

        string answer = Answer(operation, argument);

        Assert.StartsWith("{\"ok\":false,\"error\":", answer);
        Assert.Contains(reason, JsonDocument.Parse(answer).RootElement.GetProperty("error").GetString());
        _host.Step(3);
        Assert.Same(scene, _host.Scene);
        Assert.Equal("L01OldLakeEdge", _host.Runtime.Preferences.GetString("LBARScene"));
        Assert.Equal((demo, asynch), (_host.Runtime.GlobalSettings.runInDemoMode, _host.Runtime.GlobalSettings.GetInstance().switchAsynchMode));
    }

    [Fact]
    public void A_configuration_past_the_store_bounds_is_answered_with_the_store_reason_and_stores_nothing()
    {
        // One character over the limit is enough to be refused. "small" comes first and is valid
        // alone, so its absence at the end shows that the message is stored whole or not at all.
        string config = JsonSerializer.Serialize(new Dictionary<string, string> { ["small"] = "fine", ["huge"] = new string('h', PreferenceBounds.MaxValueLength + 1) });
        using var answer = JsonDocument.Parse(Answer("SetLBARCcnfig", config));
        Assert.False(answer.RootElement.GetProperty("ok").GetBoolean());
        Assert.StartsWith("the preference store refused", answer.RootElement.GetProperty("error").GetString());
        Assert.False(_host.Runtime.Preferences.HasKey("small"));
    }

    [Theory]
    [InlineData("StartAR", "P03Panorama", true, "IntroLBARScene", "LBARScene", "P03Panorama")]
    [InlineData("StartAR", "P03Panorama", false, "IntroLBARScene", "LBARScene", "P03Panorama")]
    [InlineData("StartAR", "A00VisitorCentreImageOverlay", true, "A00VisitorCentreImageOverlay", "LBARScene", "A00VisitorCentreImageOverlay")]
    [InlineData("ReturnFromARScene", "", true, "IntroLBARScene", null, null)]
    [InlineData("StartAnyScene", "StopLBARScene", true, "StopLBARScene", null, null)]
    [InlineData("SetLBARCcnfig", "{\"hostKey\":\"from the host\",\"LBARScene\":\"P13Stomatalites\"}", true, null, "hostKey", "from the host")]
    public void An_applied_message_is_answered_once_its_scene_is_open_and_what_it_stored_is_on_disk(
        string operation, string argument, bool asynch, string? scene, string? key, string? value)
    {
        _host.Runtime.GlobalSettings.GetInstance().switchAsynchMode = asynch;
        var before = _host.Scene;

        Assert.Equal(HostMessages.OkAnswer, Answer(operation, argument, Patient));

        // Seen at the end of the frame that answered: nothing ran after the answer.
        if (scene is null) Assert.Same(before, _host.Scene);
        else
        {
            Assert.Equal(scene, _host.Scene!.Name);
            Assert.NotSame(before, _host.Scene);
        }
        if (key is not null) Assert.Equal(value, OnDisk(key));
    }

    [Theory]
    [InlineData("create")]
    [InlineData("flush")]
    [InlineData("close")]
    public void A_save_that_fails_is_answered_not_durable_and_the_next_that_lands_is_answered_ok(string step)
    {
        _files.FailAt = step;
        _files.Fail = true;
        Assert.Equal(HostMessages.NotDurableAnswer, Answer("SetLBARCcnfig", "{\"hostKey\":\"one\"}", Short));
        Assert.Equal("one", _host.Runtime.Preferences.GetString("hostKey"));
        Assert.Null(OnDisk("hostKey"));

        _files.Fail = false;
        Assert.Equal(HostMessages.OkAnswer, Answer("SetLBARCcnfig", "{\"hostKey\":\"two\"}", Patient));
        Assert.Equal("two", OnDisk("hostKey"));
    }

    [Fact]
    public void Over_the_socket_a_refusal_carries_its_reason_and_an_applied_message_is_answered_ok()
    {
        using var server = HostSocketServer.ForRuntime(Path.Combine(_dir, "run", "host.sock"), _host.Runtime);
        server.Start();
        // The client waits for an answer that comes from frames stepped on this thread, so
        // blocking on the task would stall both sides until the timeout. The short sleep leaves
        // time to the socket's threads.
        string Send(string operation, string argument)
        {
            var send = HostSocketClient.SendAsync(server.SocketPath, operation, argument, TimeSpan.FromSeconds(20));
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!send.IsCompleted && DateTime.UtcNow < deadline)
            {
                _host.Step();
                Thread.Sleep(1);
            }
            Assert.True(send.IsCompleted, "no answer");
            return send.GetAwaiter().GetResult();
        }
        using (var refused = JsonDocument.Parse(Send("StartAR", "P99Nowhere")))
        {
            Assert.False(refused.RootElement.GetProperty("ok").GetBoolean());
            Assert.Equal("there is no scene \"P99Nowhere\"", refused.RootElement.GetProperty("error").GetString());
        }
        Assert.Equal("Start", _host.Scene!.Name);
        Assert.Equal(HostMessages.OkAnswer, Send("StartAR", "P16VelmoranGeyser"));
        Assert.Equal("P16VelmoranGeyser", OnDisk("LBARScene"));
    }

    [Fact]
    public void In_a_read_only_run_what_a_message_stores_is_answered_not_durable_at_once()
    {
        string dir = Directory.CreateTempSubdirectory("vm-answers-ro-").FullName;
        try
        {
            // A host of its own, since read-only is chosen at construction. It is declared inside
            // the try, so it is disposed before the finally block deletes its folder.
            using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, ReadOnlyData = true });
            Guide.Install(host.Runtime);
            host.Open("Start").Step(2);
            var pending = HostMessages.Post(host.Runtime, new HostMessage(HostMessages.Receiver, "SetLBARCcnfig", "{\"hostKey\":\"kept in memory\"}"), Short);
            // A single frame and no waiting loop: the answer must be there without the 300 ms
            // bound running out.
            host.Step();
            Assert.Equal(HostMessages.NotDurableAnswer, pending.AnswerLine);
            Assert.Equal("kept in memory", host.Runtime.Preferences.GetString("hostKey"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task A_loop_that_stalls_before_what_a_message_stored_is_on_disk_is_answered_not_durable()
    {
        // The save fails, so what the message stored is not on disk when the loop stops ending frames.
        _files.Fail = true;
        var pending = Post("SetLBARCcnfig", "{\"hostKey\":\"not on disk\"}", new HostAnswerBounds(TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(100)));
        _host.Step();
        Assert.True(pending.IsApplied);
        Assert.False(pending.IsAnswered);
        Assert.Equal(HostMessages.NotDurableAnswer, await pending.AnswerWithinBoundsAsync(CancellationToken.None));
    }

    [Fact]
    public async Task A_message_the_main_loop_does_not_take_within_the_bound_is_refused_and_never_runs()
    {
        var pending = Post("StartAnyScene", "StopLBARScene", new HostAnswerBounds(TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(200)));
        // No frame is stepped during this await, so the message stays untaken until its 200 ms are
        // over.
        Assert.Contains("did not take the message", await pending.AnswerWithinBoundsAsync(CancellationToken.None));
        // Frames run again only now; had the message stayed in the queue, StopLBARScene would open
        // here.
        _host.Step(3);
        Assert.Equal("Start", _host.Scene!.Name);
        Assert.True(_host.LogCapture.Contains("Host message StartAnyScene dropped"));
    }
}
