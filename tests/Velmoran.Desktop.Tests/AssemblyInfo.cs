// Every test class runs in parallel with the others: each makes its own runtime, data folder and socket path,
// and the window tests, which share the process's one native window, are one class.
[assembly: System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
