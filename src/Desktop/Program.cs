using MotoPatrol.Desktop;

return GameProgram.Main(args);
