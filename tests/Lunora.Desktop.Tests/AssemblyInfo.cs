using Avalonia.Headless;
using Lunora.Desktop.Tests.Support;

[assembly: AvaloniaTestApplication(typeof(TestAppBuilder))]
// Controllers announce themselves in process-wide instance slots, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
