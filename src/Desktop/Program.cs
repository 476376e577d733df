/*
 * Hands the command-line arguments to GameProgram.Run and returns its result as the process's exit
 * code.
 */
using MotoPatrol.Desktop;

return GameProgram.Run(args);
