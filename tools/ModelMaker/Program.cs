/*
 * Passes the command line to Maker.Run and exits with its result.
 */
using ModelMaker;

return Maker.Run(args);
