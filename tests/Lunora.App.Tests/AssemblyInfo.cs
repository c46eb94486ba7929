// Controllers announce themselves in process-wide instance slots, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

// The tests run on Linux: file modes and the desktop opener are part of what they check.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
