/*
 * Hands the arguments to PackagerCommand.Run, whose result becomes the process's exit code.
 */
using Heartstrings.Packager;

return PackagerCommand.Run(args);
