/*
 * Passes the command-line arguments to DesktopCommandLine.Run, whose result becomes the process's
 * exit code.
 */
using Korvane.Desktop.Hosting;

return DesktopCommandLine.Run(args);
