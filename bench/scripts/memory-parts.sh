#!/usr/bin/env bash
# Where a process's resident memory is, from /proc/PID/smaps, grouped into the parts that matter
# for the game: the software renderer's compiler (libLLVM), the rest of Mesa, the .NET runtime
# and JIT, the managed assemblies, other native libraries, and anonymous memory (the GC heap,
# Mesa's textures and buffers, native allocations; not told apart by the kernel). Usage:
#   bench/scripts/memory-parts.sh PID
set -euo pipefail
awk '
  /^[0-9a-f]+-[0-9a-f]+ / { path = (NF >= 6) ? $6 : ""; next }
  /^Rss:/ {
    kb = $2
    if (path ~ /libLLVM/) part = "libLLVM (software renderer compiler)"
    else if (path ~ /dri|gallium|libGL|libglapi|libGLX|mesa/) part = "Mesa libraries"
    else if (path ~ /libcoreclr|libclrjit|libSystem\.|libhostfxr|libhostpolicy|System\.Private\.CoreLib/) part = ".NET runtime and JIT"
    else if (path ~ /\.dll$/) part = "managed assemblies"
    else if (path ~ /\.so/) part = "other native libraries"
    else if (path ~ /^\[heap\]/) part = "native heap"
    else if (path ~ /^\[stack/) part = "stacks"
    else if (path == "" || path ~ /^\[anon/) part = "anonymous (GC heap, textures, buffers)"
    else if (path ~ /memfd|doublemapper/) part = "JIT code (double-mapped)"
    else part = "other files"
    sum[part] += kb; total += kb
  }
  END {
    for (p in sum) printf "%7.1f MB  %s\n", sum[p] / 1024, p
    printf "%7.1f MB  total\n", total / 1024
  }' "/proc/$1/smaps" | sort -rn
