// Hands the arguments to CommandLine.Run, after the Windows-only Attach; its result becomes the
// exit code.
if (OperatingSystem.IsWindows()) Stardrift.Desktop.Cli.ParentConsole.Attach();
return Stardrift.Desktop.Cli.CommandLine.Run(args);
