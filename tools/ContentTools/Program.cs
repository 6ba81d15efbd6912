/*
 * Hands the arguments and console writers to ContentToolsCommand.Run, whose result becomes the
 * exit code.
 */
using Heartstrings.ContentTools;

return ContentToolsCommand.Run(args, Console.Out, Console.Error);
