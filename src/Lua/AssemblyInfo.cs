using System.Runtime.CompilerServices;

// Stack buffers for strings are written before they are read; zeroing them would cost every call.
[module: SkipLocalsInit]
