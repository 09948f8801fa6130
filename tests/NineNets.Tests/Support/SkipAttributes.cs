using NineNets.Tests.Desktop;
using NineNets.Tests.Engine;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace NineNets.Tests.Support;

/// <summary>A test that opens the program's real window; skipped where there is no display (run it under Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (DISPLAY is not set); ./test.sh runs it under xvfb-run";
    }
}

/// <summary>
/// A test that needs a real desktop: an X server of its own (Xvfb), a window manager (openbox) and
/// real input events (xdotool). Skipped where these programs are missing; .ci/run installs them.
/// </summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs an X desktop (Linux)";
        else if (VirtualDesktop.MissingTool() is { } tool) Skip = $"needs {tool} (Debian: xvfb openbox xdotool; .ci/run installs them)";
    }
}

/// <summary>A theory that needs a real desktop (see <see cref="DesktopFactAttribute"/>).</summary>
public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    public DesktopTheoryAttribute()
    {
        if (new DesktopFactAttribute().Skip is { } skip) Skip = skip;
    }
}

/// <summary>A test that needs a folder the program cannot write: as root, the program runs as "nobody".</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        if (OperatingSystem.IsWindows() || (Environment.UserName == "root" && !File.Exists("/usr/bin/setpriv")))
            Skip = "needs Unix permissions that stop the program (a user other than root, or setpriv to become one)";
    }
}

/// <summary>A theory that needs a folder its probe cannot write: as root, the probe runs as "nobody".</summary>
public sealed class ReadOnlyFolderTheoryAttribute : TheoryAttribute
{
    public ReadOnlyFolderTheoryAttribute()
    {
        if (!StoreProbeProcess.CanRunUnprivileged)
            Skip = "needs Unix permissions that stop the probe (a non-root user, or setpriv to become one)";
    }
}

/// <summary>Thrown by a <see cref="ReleaseFactAttribute"/> test to report it as skipped, with the message as the reason.</summary>
public sealed class SkipTestException(string reason) : Exception(reason);

/// <summary>A fact that may decide while running that it cannot run here (by throwing <see cref="SkipTestException"/>).</summary>
[XunitTestCaseDiscoverer("NineNets.Tests.Support.ReleaseFactDiscoverer", "NineNets.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class ReleaseFactAttribute : FactAttribute;

public sealed class ReleaseFactDiscoverer(IMessageSink diagnosticMessageSink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        yield return new SkippableTestCase(diagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
            discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod);
    }
}

/// <summary>A test case that reports a <see cref="SkipTestException"/> as a skip rather than a failure.</summary>
public sealed class SkippableTestCase : XunitTestCase
{
    [Obsolete("For the test framework's deserialiser only.")]
    public SkippableTestCase() { }

    public SkippableTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod method)
        : base(sink, display, options, method) { }

    public override async Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus,
        object[] constructorArguments, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
    {
        var bus = new SkippingBus(messageBus);
        var summary = await base.RunAsync(diagnosticMessageSink, bus, constructorArguments, aggregator, cancellationTokenSource);
        summary.Failed -= bus.Skipped;
        summary.Skipped += bus.Skipped;
        return summary;
    }

    private sealed class SkippingBus(IMessageBus inner) : IMessageBus
    {
        public int Skipped { get; private set; }

        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestFailed failed && failed.ExceptionTypes.FirstOrDefault() == typeof(SkipTestException).FullName)
            {
                Skipped++;
                return inner.QueueMessage(new TestSkipped(failed.Test, failed.Messages.FirstOrDefault() ?? "skipped"));
            }
            return inner.QueueMessage(message);
        }

        public void Dispose() => inner.Dispose();
    }
}
