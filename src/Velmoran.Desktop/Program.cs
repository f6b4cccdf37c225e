/*
 * Passes the command-line arguments to VelmoranCommand.Run and returns its result as the process's
 * exit code.
 */
using Velmoran.Desktop.Cli;

return VelmoranCommand.Run(args);
