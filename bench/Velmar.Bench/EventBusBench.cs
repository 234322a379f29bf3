using BenchmarkDotNet.Attributes;
using Velmar;

namespace Velmar.Bench;

/// <summary>One dispatch of an event to N handlers on the event bus, against a plain multicast delegate.</summary>
[MemoryDiagnoser]
public class EventBusBench
{
    private IVmEvent m_Bus = null!;
    private Action<object?> m_Multicast = null!;
    private readonly object m_Payload = "payload";
    private long m_Sum;

    [Params(1, 8, 64)]
    public int Handlers;

    [GlobalSetup]
    public void Setup()
    {
        m_Bus = EventCreater.Create();
        m_Multicast = null!;
        for (int i = 0; i < Handlers; i++)
        {
            Action<object?> h = _ => m_Sum++;
            m_Bus.Add("bench", h);
            m_Multicast += h;
        }
    }

    [Benchmark(Baseline = true)]
    public void MulticastDelegate() => m_Multicast(m_Payload);

    [Benchmark]
    public void EventBusDispatch() => m_Bus.Dispatch("bench", m_Payload);
}
