using Desktop;

return DesktopCommandLine.Run(args);
