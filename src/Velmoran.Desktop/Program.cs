using Velmoran;
using Velmoran.Engine;

// Until the window lands, the program runs the guide headless for a few seconds and says so.
using var host = new HeadlessHost(new RuntimeOptions());
Guide.Install(host.Runtime);
Console.WriteLine("velmoran: the window is not built yet; running the guide headless.");
if (host.Runtime.SceneDirectory.Contains(Guide.FirstScene)) host.Open(Guide.FirstScene);
host.Run(2f);
return 0;
