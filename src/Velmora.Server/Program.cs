/*
 * Hands the arguments and console writers to ServerProgram, whose result becomes the process's
 * exit code.
 */
using Velmora.Server;

return await ServerProgram.RunAsync(args, Console.Out, Console.Error);
