/*
 * Runs the bundle command; its result becomes the process's exit code.
 */
using HotSync.BundleBuilder;

return BundleCommand.Run(args, Console.Error);
