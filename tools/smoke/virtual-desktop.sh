#!/usr/bin/env bash
# Source this file: starts a virtual screen (Xvfb) and a silent PulseAudio sound server that keeps real
# time, exports DISPLAY / PULSE_SERVER / XDG_RUNTIME_DIR for what runs next, and registers a clean-up
# trap. Usage: source tools/smoke/virtual-desktop.sh [display-number]
# Needs: xvfb x11-utils pulseaudio pulseaudio-utils.

vd_root=$(mktemp -d -t rollbeat-desktop.XXXXXX)
vd_display=":${1:-77}"

vd_stop() {
  set +e
  [ -f "$vd_root/parec.pid" ] && kill "$(cat "$vd_root/parec.pid")" 2>/dev/null
  [ -f "$vd_root/xdg/pulse/pid" ] && kill "$(cat "$vd_root/xdg/pulse/pid")" 2>/dev/null
  [ -f "$vd_root/xvfb.pid" ] && kill "$(cat "$vd_root/xvfb.pid")" 2>/dev/null
  sleep 0.2
  rm -rf "$vd_root"
}
trap vd_stop EXIT

# Pick a free display number if the asked one is taken.
for n in $(seq "${vd_display#:}" $(( ${vd_display#:} + 20 ))); do
  if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then vd_display=":$n"; break; fi
done

Xvfb "$vd_display" -screen 0 800x1400x24 -nolisten tcp >"$vd_root/xvfb.log" 2>&1 &
echo $! >"$vd_root/xvfb.pid"
export DISPLAY="$vd_display"
for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done
if ! xdpyinfo >/dev/null 2>&1; then echo "virtual-desktop: Xvfb did not start (see $vd_root/xvfb.log)" >&2; fi

if command -v pulseaudio >/dev/null; then
  mkdir -p "$vd_root/xdg" "$vd_root/home"; chmod 700 "$vd_root/xdg"
  export XDG_RUNTIME_DIR="$vd_root/xdg"
  HOME="$vd_root/home" pulseaudio -D --system=false --exit-idle-time=-1 --disallow-exit --log-target=file:"$vd_root/pa.log" || true
  export PULSE_SERVER="unix:$vd_root/xdg/pulse/native" PULSE_COOKIE="$vd_root/home/.config/pulse/cookie"
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  if pactl info >/dev/null 2>&1; then
    pactl load-module module-null-sink sink_name=nullsink >/dev/null
    pactl set-default-sink nullsink
    # A recorder on the sink's monitor keeps the null sink pacing like real hardware from the start.
    parecord -d nullsink.monitor --latency-msec=20 --file-format=wav "$vd_root/game-audio.wav" &
    echo $! >"$vd_root/parec.pid"
    sleep 2.5
  else
    echo "virtual-desktop: PulseAudio did not start; the game will run silently" >&2
  fi
fi
export ROLLBEAT_DESKTOP_AUDIO_CAPTURE="$vd_root/game-audio.wav"
