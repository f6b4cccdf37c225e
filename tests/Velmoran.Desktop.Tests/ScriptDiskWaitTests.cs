using Velmoran.Desktop.Scripting;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Tests;

/// <summary>A file layer whose flushes take real time, as a busy disk's do.</summary>
public sealed class SlowFileOps(TimeSpan flush) : OsFileOps
{
    public override void Flush(OpenFile file)
    {
        Thread.Sleep(flush);
        base.Flush(file);
    }
}

/// <summary>
/// An expectation of the disk waits for the writes before it in real time: on the virtual clock frames come as fast as
/// they run, so a wait counted in its seconds would give up sooner on a slower disk, and a replay's outcome would
/// depend on the machine.
/// </summary>
public sealed class ScriptDiskWaitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-diskwait-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void On_the_virtual_clock_an_expectation_of_the_disk_waits_for_a_slow_write()
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = _dir, FileOps = new SlowFileOps(TimeSpan.FromSeconds(1.5)) });
        ScriptScene.Register(host.Runtime);
        host.Open(ScriptScene.Name);
        var phone = new SimulatedPhone(new SimulatedPhoneOptions());
        var runner = new ScriptRunner(DeviceScript.Parse("press TopLeftButton\nexpect-pref topleft 1\n", "t.vms"), host.Runtime, phone) { BaseDirectory = _dir, DataDirectory = _dir };
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (!runner.IsFinished && DateTime.UtcNow < deadline)
        {
            runner.BeforeFrame();
            if (runner.IsFinished) break;
            phone.Update(host.Runtime.Clock);
            host.Step();
        }
        Assert.True(runner.IsFinished, "the script did not end");
        Assert.True(runner.Status == ScriptStatus.Passed, runner.Message);
    }
}
