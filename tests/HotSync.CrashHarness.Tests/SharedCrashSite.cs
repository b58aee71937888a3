using HotSync.TestSupport;

namespace HotSync.CrashHarness.Tests;

/// <summary>
/// The one <see cref="CrashSite"/> of a test run, for every test class that needs it. Each class is a
/// collection of its own, so that the sweeps run side by side; building the site (two publishes, nginx
/// and an install) once keeps that from costing a site per class.
/// </summary>
public sealed class SharedCrashSite() : SharedFixture<CrashSite>(() => new CrashSite());
