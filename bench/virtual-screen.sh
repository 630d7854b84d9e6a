# Sourced by the start-up benchmarks: without a display, starts a virtual one (Xvfb) on the first free number from
# 90 and exports DISPLAY; its process id is left in $xvfb for the caller's exit trap to stop.
if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  for n in $(seq 90 120); do
    [[ -e "/tmp/.X11-unix/X$n" ]] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    export DISPLAY=":$n"
    for _ in $(seq 50); do [[ -e "/tmp/.X11-unix/X$n" ]] && break; sleep 0.1; done
    break
  done
fi
