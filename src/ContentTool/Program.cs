/*
 * Hands the command line to ContentCommands.Run and exits with its result.
 */
using ContentTool;

return ContentCommands.Run(args, Console.Out, Console.Error, !Console.IsErrorRedirected);
