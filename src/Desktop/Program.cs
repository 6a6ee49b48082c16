using TwinOars.Desktop;
using TwinOars.Desktop.Diagnostics;

return DesktopApp.Run(args, DiagnosticScene.Setup);
