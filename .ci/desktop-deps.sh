#!/usr/bin/env bash
# Installs what the desktop program needs to open its window headless: an X server (Xvfb), Mesa's software
# OpenGL and the X and sound libraries that raylib loads at run time (it links only libc and libm and opens
# the rest with dlopen), plus xdotool to send real key and mouse events to the window, and the fonts the GUI draws
# with: DejaVu's bold sans for the game's text (with Hebrew and Arabic), WenQuanYi Micro Hei (5 MB) as the fallback
# for Chinese, Japanese and Korean names, Lohit Devanagari, Loma (Thai) and Symbola, a monochrome emoji face the GUI
# can draw; unicode-data has the Unicode reference cases the text-ordering tests read. PulseAudio (server, and parec
# to record) gives the sound tests a real audio device: each test run starts its own server with a null sink and
# listens to it. Wine (wine64) runs the Windows package in the tests, and binutils' strip makes the stripped raylib
# library that the input test checks.
#
# Run as root on Debian 12. Safe to run any number of times: it installs only what is missing.
set -euo pipefail

packages=(
    xvfb xauth
    libgl1 libgl1-mesa-dri libglx-mesa0 libegl1
    libx11-6 libx11-xcb1 libxext6 libxrender1 libxrandr2 libxi6 libxcursor1 libxinerama1 libxxf86vm1
    libasound2 libpulse0 pulseaudio pulseaudio-utils
    xdotool openbox x11-utils
    fontconfig fonts-dejavu-core fonts-wqy-microhei fonts-lohit-deva fonts-tlwg-loma-ttf fonts-symbola
    unicode-data
    ffmpeg
    wine64 binutils
)

exec bash "$(dirname "$0")/apt-install.sh" desktop-deps.sh "${packages[@]}"
