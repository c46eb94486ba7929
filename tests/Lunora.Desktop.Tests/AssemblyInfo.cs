using Avalonia.Headless;
using Lunora.Desktop.Tests.Support;

[assembly: AvaloniaTestApplication(typeof(TestAppBuilder))]
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
