-- The per-call meter both sides run: each case is a loop of one call, timed on the monotonic clock through the
-- FFI (the same LuaJIT on both sides, so the same clock and the same compiler), with the JIT on. A case runs
-- once to warm up and compile, then `samples` times; the best sample counts, as other work on the machine can
-- only ever add time.
local ffi = require "ffi"
pcall(ffi.cdef, "typedef struct { long sec; long nsec; } bench_timespec; int clock_gettime(int, bench_timespec *);")
local clock, now = ffi.new("bench_timespec"), nil
function now()
    ffi.C.clock_gettime(1, clock) -- CLOCK_MONOTONIC
    return tonumber(clock.sec) + tonumber(clock.nsec) * 1e-9
end

local calls = {}

-- cases: { { name, loop }, ... } where loop(n) makes n calls and answers a number built from what they
-- returned, so no read is left out. Prints one line per case: "bench: call <name> ns=<nanoseconds per call>".
function calls.run(cases, say, n, samples)
    n, samples = n or 1000000, samples or 5
    say(string.format("bench: jit=%s", tostring(jit and jit.status())))
    local sink = 0
    -- BENCH_ONLY=<name> runs one case, for a profiler's look at it.
    local only = os.getenv("BENCH_ONLY")
    for _, case in ipairs(cases) do
        local name, loop = case[1], case[2]
        if only and name ~= only then goto next end
        sink = sink + loop(n)
        local best = math.huge
        for _ = 1, samples do
            local started = now()
            sink = sink + loop(n)
            local took = now() - started
            if took < best then best = took end
        end
        say(string.format("bench: call %s ns=%.2f", name, best / n * 1e9))
        ::next::
    end
    say(string.format("bench: calls done (%s)", tostring(sink == sink)))
end

return calls
