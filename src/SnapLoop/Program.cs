using SnapLoop;

return GameProgram.Run(args);
