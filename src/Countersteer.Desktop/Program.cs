using Countersteer.Desktop.Window;

// Window mode until the command table arrives: every argument is a window option.
WindowOptions? options = WindowOptions.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(WindowOptions.Usage);
    return 2;
}
return WindowGame.Run(options);
