// The tests run on Linux: file modes and the desktop opener are part of what they check.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
