/*
 * Passes the command-line arguments to LauncherHost and returns its result as exit code.
 */
using HotSync.Launcher.Hosting;

return LauncherHost.Run(args);
