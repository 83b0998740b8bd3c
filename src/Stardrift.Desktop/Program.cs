// Passes the command-line arguments to CommandLine.Run and exits with its result.
return Stardrift.Desktop.Cli.CommandLine.Run(args);
