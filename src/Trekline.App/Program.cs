/*
 * Hands the command line to Launcher.Run, whose result becomes the exit code.
 */
using Trekline.App;

return Launcher.Run(args);
