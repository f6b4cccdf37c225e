using System.Runtime.InteropServices;
using System.Text;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Location;

namespace Velmoran.Desktop.Tests;

/// <summary>NMEA from a receiver as it really comes: a pseudo-terminal stands in for the serial device, a FIFO for a pipe.</summary>
public class LiveNmeaTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-live-").FullName;
    private readonly Logger _log = new();
    private readonly LogCapture _capture;

    public LiveNmeaTests() => _capture = _log.Capture();

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Sentence(string body)
    {
        byte sum = 0;
        foreach (char c in body) sum ^= (byte)c;
        return $"${body}*{sum:X2}\r\n";
    }

    private static string Gga(string lat) => Sentence($"GPGGA,101500.00,{lat},S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,");

    /// <summary>Whether <paramref name="condition"/> comes true within a minute, or <paramref name="within"/>: a guard only, a loaded machine runs the reader late.</summary>
    private static bool Eventually(Func<bool> condition, TimeSpan? within = null)
    {
        for (var until = DateTime.UtcNow + (within ?? TimeSpan.FromMinutes(1)); DateTime.UtcNow < until; Thread.Sleep(25))
            if (condition()) return true;
        return condition();
    }

    /// <summary>Opening the source must not read the stream to its end (a live device has none).</summary>
    private ILocationProvider Open(string path)
    {
        var opening = Task.Run(() => LocationSpec.Parse("nmea:" + path, out _)!.CreateProvider(loop: false, _log));
        Assert.True(opening.Wait(TimeSpan.FromSeconds(20)), "opening a live source waited for the end of its stream");
        return opening.Result!;
    }

    [Fact]
    public void A_serial_device_gives_positions_as_sentences_arrive()
    {
        using var pty = Pty.Open();
        var source = Assert.IsType<NmeaLiveLocation>(Open(pty.SlavePath));
        using (source)
        {
            source.Start();
            Assert.True(Eventually(() => source.IsOpen));
            Assert.Equal(0, source.Latitude);

            // A sentence split over two writes, as a serial line delivers it, after the receiver's chatter.
            pty.Write(Sentence("GPGSV,3,1,11,01,45,120,40,03,30,200,35,06,60,045,42,09,15,310,30"));
            string first = Gga("4013.6200");
            pty.Write(first[..20]);
            Thread.Sleep(50);
            pty.Write(first[20..]);
            Assert.True(Eventually(() => source.Latitude != 0));
            Assert.Equal(-40.227, source.Latitude, 6);
            Assert.Equal(4.5, source.Accuracy, 6);

            pty.Write(Gga("4013.6800"));
            Assert.True(Eventually(() => Math.Abs(source.Latitude + 40.228) < 1e-6));
            Assert.Equal(2, source.FixCount);
        }
    }

    [Fact]
    public void Whoever_reads_a_position_finds_it_counted()
    {
        // The reader thread takes fixes while this thread reads them, as the main loop does.
        using var source = new NmeaLiveLocation("/nonexistent", _log);
        var lines = Enumerable.Range(1, 20000).Select(k => Gga(FormattableString.Invariant($"40{k * 0.0025:00.0000}")).TrimEnd()).ToArray();
        var order = new Dictionary<double, int>();
        for (int i = 0; i < lines.Length; i++) order.Add(NmeaReader.TryParseLine(lines[i])!.Value.Latitude, i + 1);
        var taking = new Thread(() => { foreach (var line in lines) source.TakeLine(line); });
        taking.Start();
        int behind = 0;
        while (taking.IsAlive)
        {
            double latitude = source.Latitude;
            int count = source.FixCount;
            if (latitude != 0 && count < order[latitude]) behind++;
        }
        taking.Join();
        Assert.Equal(0, behind);
        Assert.Equal(lines.Length, source.FixCount);
    }

    [Fact]
    public void A_terminal_is_read_raw_so_no_line_is_held_back_or_echoed()
    {
        using var pty = Pty.Open();
        using var source = Assert.IsType<NmeaLiveLocation>(Open(pty.SlavePath));
        source.Start();
        Assert.True(Eventually(() => source.IsOpen));
        // A bare CR ends a sentence; in line mode the terminal would wait for a line feed.
        pty.Write(Gga("4013.6200").TrimEnd('\n'));
        Assert.True(Eventually(() => source.Latitude != 0));
        Thread.Sleep(100);
        Assert.Equal(0, pty.Available());
    }

    [Fact]
    public void A_FIFO_is_read_live_and_opened_again_when_its_writer_goes()
    {
        string fifo = Path.Combine(_dir, "gps.fifo");
        Assert.Equal(0, Pty.mkfifo(fifo, 0x180));
        using var source = Assert.IsType<NmeaLiveLocation>(Open(fifo));
        source.Start();

        WriteToFifo(fifo, Gga("4013.6200"));
        Assert.True(Eventually(() => source.Latitude != 0));
        Assert.Equal(-40.227, source.Latitude, 6);

        // The writer has gone; the next one is read as well. A writer that comes while the reader is still closing
        // the ended stream loses what it wrote with that stream (as any FIFO does), so it writes again until read.
        bool read = false;
        int writers = 1;
        for (; writers <= 20 && !read; writers++)
        {
            WriteToFifo(fifo, Gga("4013.6800"));
            read = Eventually(() => Math.Abs(source.Latitude + 40.228) < 1e-6, TimeSpan.FromSeconds(2));
        }
        Assert.True(read, string.Join("\n", _capture.Texts));
        Assert.True(Eventually(() => _capture.Contains("open again")));
        // Each writer's going ends the stream once: no spinning on an ended stream.
        Assert.True(_capture.Count("stream ended") <= writers, string.Join("\n", _capture.Texts));
    }

    private static void WriteToFifo(string fifo, string text)
    {
        var writing = Task.Run(() =>
        {
            using var w = new FileStream(fifo, FileMode.Open, FileAccess.Write);
            w.Write(Encoding.ASCII.GetBytes(text));
        });
        Assert.True(writing.Wait(TimeSpan.FromSeconds(20)), "nobody opened the FIFO for reading");
    }

    [Fact]
    public async Task The_program_starts_with_a_FIFO_as_its_receiver()
    {
        string fifo = Path.Combine(_dir, "receiver");
        Assert.Equal(0, Pty.mkfifo(fifo, 0x180));
        var run = Task.Run(() => VelmoranCommand.Run(
            ["--headless", "--fast", "--frames", "10", "--data-dir", Path.Combine(_dir, "data"), "--no-host-socket", "--location", "nmea:" + fifo],
            new StringWriter(), new StringWriter(), logToConsole: false));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, "start-up waited for the FIFO's end");
        Assert.Equal(0, await run);
    }

    [Fact]
    public void A_regular_file_is_still_a_recording()
    {
        string file = Path.Combine(_dir, "walk.nmea");
        File.WriteAllText(file, Gga("4013.6200"));
        Assert.IsType<TrackReplay>(Open(file));
    }

    /// <summary>A pseudo-terminal pair: the test writes to the master side, the source reads the slave device.</summary>
    private sealed class Pty : IDisposable
    {
        private readonly int _master;

        private Pty(int master, string slave)
        {
            _master = master;
            SlavePath = slave;
        }

        public string SlavePath { get; }

        public static Pty Open()
        {
            const int O_RDWR = 2, O_NOCTTY = 0x100;
            int fd = posix_openpt(O_RDWR | O_NOCTTY);
            Assert.True(fd >= 0, "no pseudo-terminal");
            Assert.Equal(0, grantpt(fd));
            Assert.Equal(0, unlockpt(fd));
            var name = new byte[128];
            Assert.Equal(0, ptsname_r(fd, name, name.Length));
            return new Pty(fd, Encoding.ASCII.GetString(name, 0, Array.IndexOf(name, (byte)0)));
        }

        public void Write(string text)
        {
            var bytes = Encoding.ASCII.GetBytes(text);
            Assert.Equal(bytes.Length, (int)write(_master, bytes, bytes.Length));
        }

        /// <summary>Bytes waiting on the master side: what the terminal echoed back.</summary>
        public int Available()
        {
            const int FIONREAD = 0x541B;
            return ioctl(_master, FIONREAD, out int n) == 0 ? n : -1;
        }

        public void Dispose() => _ = close(_master);

        [DllImport("libc", SetLastError = true)] private static extern int posix_openpt(int flags);
        [DllImport("libc", SetLastError = true)] private static extern int grantpt(int fd);
        [DllImport("libc", SetLastError = true)] private static extern int unlockpt(int fd);
        [DllImport("libc", SetLastError = true)] private static extern int ptsname_r(int fd, byte[] buffer, nint length);
        [DllImport("libc", SetLastError = true)] private static extern nint write(int fd, byte[] buffer, nint count);
        [DllImport("libc", SetLastError = true)] private static extern int ioctl(int fd, nint request, out int value);
        [DllImport("libc")] private static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
    }
}
