// The release is for Linux on x64 only, and so are the tests of it.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
