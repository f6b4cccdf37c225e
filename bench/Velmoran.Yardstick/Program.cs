using Velmoran.Yardstick;

// `Velmoran.Yardstick` prints a line and ends (hello world); `Velmoran.Yardstick window` opens a bare raylib window
// of the program's default size, draws one frame with a line of text and closes it. The window's code sits in its
// own type, so the hello-world run never loads raylib.
if (args.Length > 0 && args[0] == "window") return BareWindow.Run();
Console.WriteLine("hello");
return 0;
