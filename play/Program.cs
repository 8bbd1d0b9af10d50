/*
 * Passes the arguments and console streams to PlayCommand.Run and returns its result.
 */
using Marbloom.Play;

return PlayCommand.Run(args, Console.Out, Console.Error);
