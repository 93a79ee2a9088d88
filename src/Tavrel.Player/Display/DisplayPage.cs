/*
 * Holds the whole browser client as one string: markup, style and a script that runs as soon as it
 * loads. The script opens a WebSocket, over which text messages carry JSON (the picture's size,
 * step lines, links, sounds) and binary ones carry a JPEG box to draw on the canvas. Pointer and
 * back-key events go the other way through send, as the JSON that DisplayInput.Enqueue reads, each
 * with a growing id. A frame's header names an input id, and each input up to it is then measured
 * and forgotten. The script's counters and samples share one object, also reachable as
 * window.tavrel.
 */
namespace Tavrel.Player.Display;

/// <summary>
/// The page a person plays in: the picture at the device's aspect, the step lines beside it. Over the picture it says
/// when the game has stopped (with the command that starts it, and that the page reloads itself once the game is back
/// on its address, which it looks for every few seconds), when it is a page too many (it takes the first place that
/// frees up) and when the connection was lost (it connects again).
/// </summary>
internal static class DisplayPage
{
    /// <summary>
    /// A raw literal without interpolation: braces and escapes such as \n reach the browser as
    /// written, and three double quotes in a row would end it. The names type, x, y, p, id and t
    /// must match DisplayInput.Read, which takes a missing or unreadable number as 0. A frame
    /// starts with 20 bytes, read little-endian: x at 0, y at 4, the input id at 16, then the JPEG.
    /// Positions are sent in canvas pixels: a 1080x1920 canvas in a 540x1000 box has scale 0.5 and
    /// 20 pixels spare above, so 520 down the box is sent as y 1000. Reconnects wait 500 ms,
    /// doubling up to 5000, until a hello resets it.
    /// </summary>
    public const string Html = """
<!DOCTYPE html>
<html>
<head>
<meta charset="utf-8">
<meta name="viewport" content="width=device-width, initial-scale=1">
<title>Tavrel</title>
<link rel="icon" href="/favicon.ico" type="image/png">
<style>
  html, body { margin: 0; height: 100%; background: #222; color: #ddd; font: 14px sans-serif; }
  main { display: flex; height: 100%; gap: 12px; }
  #view { position: relative; height: 100%; max-width: 70vw; }
  #screen { display: block; height: 100%; max-width: 100%; object-fit: contain; touch-action: none; background: #000; }
  aside { flex: 1; display: flex; flex-direction: column; padding: 8px; min-width: 12em; }
  #steps { flex: 1; overflow-y: auto; white-space: pre-wrap; overflow-wrap: anywhere; margin: 8px 0 0; }
  #steps a { color: #8cf; }
  #notice { position: absolute; inset: 0; display: flex; align-items: center; justify-content: center; padding: 16px;
    background: rgba(0, 0, 0, 0.6); }
  #notice[hidden] { display: none; }
  /* A box of its own: the game's text under it must not show through. */
  #notice-box { max-width: 90%; padding: 16px 20px; border: 1px solid #888; border-radius: 8px; background: #333;
    color: #fff; font-size: 18px; text-align: center; overflow-wrap: anywhere; box-shadow: 0 4px 16px #000; }
  #notice-box code { display: block; margin-top: 8px; font: 16px monospace; user-select: all; }
  #notice-box p { margin: 8px 0 0; font-size: 16px; }
  /* A phone's window: the picture takes the width, the steps go below it. */
  @media (max-width: 720px) {
    main { flex-direction: column; height: auto; gap: 0; }
    #view { height: auto; max-width: none; }
    #screen { width: 100%; height: auto; max-height: 85vh; }
    aside { min-width: 0; }
    #steps { max-height: 40vh; }
  }
</style>
</head>
<body>
<main>
  <div id="view">
    <canvas id="screen" width="1" height="1"></canvas>
    <div id="notice" hidden><div id="notice-box"></div></div>
  </div>
  <aside>
    <button id="back">Back</button>
    <pre id="steps"></pre>
  </aside>
</main>
<script>
const screen = document.getElementById('screen');
const steps = document.getElementById('steps');
const context = screen.getContext('2d');
const state = { frames: 0, lastInput: 0, sent: 0, width: 0, height: 0, latencies: [], trace: [], undecoded: 0, opened: [], sounds: [], asked: 0, audio: 'locked', playing: 0, notice: '', command: './go play', connects: 0, looks: 0, visibility: [] };
const sentAt = new Map();
window.tavrel = state;
// A long session must not grow the page: the newest samples are kept.
const mostLatencies = 4000;
function kept(list, item) {
  list.push(item);
  if (list.length > mostLatencies) list.splice(0, list.length - mostLatencies);
}
// Each input's way on the page, in milliseconds of performance.now(): made (the event's own time), sent, its frame
// received, drawn on the canvas, and the animation frame that paints it.
function measured(hops) {
  kept(state.latencies, hops.painted - hops.sent);
  kept(state.trace, hops);
}
// A box over the picture, for what the person must know (the game has stopped, the connection was lost); a
// command to run goes on a line of its own, and what follows it on another.
function notice(text, command, after) {
  const box = document.getElementById('notice-box');
  box.textContent = text;
  for (const [tag, line] of [['code', command], ['p', after]]) {
    if (!line) continue;
    const element = document.createElement(tag);
    element.textContent = line;
    box.append(element);
  }
  box.parentElement.hidden = false;
  state.notice = box.innerText;
}
function unnotice() {
  document.getElementById('notice').hidden = true;
  state.notice = '';
}
let socket = null;
let toldHidden = false;
let retry = 500;
let drawing = Promise.resolve();
// The page's name on each of its connections: one cut on the way may still look open to the game, which closes it,
// and lets go of what it held, once the page connects again.
const pageName = self.crypto && crypto.randomUUID ? crypto.randomUUID() : String(Math.random()).slice(2) + Date.now();
function connect() {
  // A tab hidden says so as it connects: a game in the background stays there.
  toldHidden = document.hidden;
  socket = new WebSocket(location.origin.replace(/^http/, 'ws') + '/socket?page=' + pageName + (toldHidden ? '&hidden' : ''));
  socket.binaryType = 'arraybuffer';
  socket.onmessage = received;
  socket.onclose = closed;
}
function received(event) {
  if (typeof event.data === 'string') {
    const message = JSON.parse(event.data);
    if (message.type === 'hello') {
      screen.width = state.width = message.width;
      screen.height = state.height = message.height;
      state.command = message.command || state.command;
      state.connects++;
      retry = 500;
      unnotice();
      // Every kept step line comes again after this.
      steps.textContent = '';
      // Hidden or shown while it connected: said now.
      if (document.hidden !== toldHidden) visibility();
    } else if (message.type === 'line') {
      steps.append(message.text + '\n');
      steps.scrollTop = steps.scrollHeight;
    } else if (sound.kinds.has(message.type)) {
      sound.take(message);
    } else if (message.type === 'open' && /^(https?:|mailto:)/i.test(message.url)) {
      // The game's links (policy, terms, support mail, the store): a new tab that gets no hold on this page, and a
      // link in the steps when the browser blocks it (it does without a person's recent press; such an open cannot
      // say whether it was).
      state.opened.push(message.url);
      const allowed = !navigator.userActivation || navigator.userActivation.isActive;
      window.open(message.url, '_blank', 'noopener,noreferrer');
      if (!allowed) {
        const link = document.createElement('a');
        link.href = message.url;
        link.target = '_blank';
        link.rel = 'noopener noreferrer';
        link.textContent = message.url;
        steps.append(link, '\n');
      }
    }
    return;
  }
  const arrived = performance.now();
  const header = new DataView(event.data, 0, 20);
  const x = header.getInt32(0, true), y = header.getInt32(4, true), input = header.getInt32(16, true);
  // Each frame is decoded as it comes, and drawn in the order they came: a changed box lies over the picture
  // before it.
  const decoded = decode(new Uint8Array(event.data, 20));
  drawing = Promise.all([decoded, drawing]).then(([bitmap]) => {
    context.drawImage(bitmap, x, y);
    bitmap.close();
    state.frames++;
    const drawn = performance.now();
    // From sending an input to the frame that carries it on the screen: decoded, drawn, and painted.
    requestAnimationFrame(() => {
      const now = performance.now();
      for (const [id, hops] of sentAt) {
        if (id <= input) { measured({ ...hops, received: arrived, drawn, painted: now }); sentAt.delete(id); }
      }
      state.lastInput = Math.max(state.lastInput, input);
    });
  }).catch(() => { state.undecoded++; });
}
// The browser's image decoder where it has one: it takes the bytes as they are, where a bitmap from a blob first
// has the blob read back.
function decode(bytes) {
  if (typeof ImageDecoder === 'undefined') return createImageBitmap(new Blob([bytes], { type: 'image/jpeg' }));
  const decoder = new ImageDecoder({ data: bytes, type: 'image/jpeg' });
  return decoder.decode().then(result => { decoder.close(); return result.image; });
}
// The player says when it stops: then the page says so over the last picture, with the command that started it,
// hushes, and looks every few seconds for a game on its address again, loading itself afresh once there is one. A
// page refused for being one too many waits for a place. Any other end (a message too long, a cut connection) is
// a connection lost. Both try again by themselves.
const lookBack = 3000;
function closed(event) {
  if (event.reason === 'stopped') {
    notice('The game has stopped: start it again with', state.command, 'This page reloads by itself once the game is back.');
    sound.silence();
    setTimeout(comeBack, lookBack);
    return;
  }
  if (event.reason === 'too many pages are open') {
    notice('Too many pages of the game are open: this one takes the first place that frees up\u2026');
  } else {
    notice('The connection to the game was lost' + (event.reason ? ' (' + event.reason + ')' : '') + ': connecting again\u2026');
  }
  setTimeout(connect, retry);
  retry = Math.min(retry * 2, 5000);
}
// state.looks counts the looks that found no game.
function comeBack() {
  fetch(location.href, { cache: 'no-store' })
    .then(answer => answer.ok, () => false)
    .then(back => {
      if (back) { location.reload(); return; }
      state.looks++;
      setTimeout(comeBack, lookBack);
    });
}
connect();
// The game's sound through Web Audio: clips decoded once, a gain per source for its mute, looping plays kept
// so they start when the browser lets audio start (after the first click or key), one-shots before then dropped.
const sound = {
  kinds: new Set(['clip', 'play', 'oneshot', 'stop', 'mute']),
  context: null, buffers: new Map(), sources: new Map(), live: new Set(),
  source(id) {
    if (!this.sources.has(id)) this.sources.set(id, { muted: false, loop: null, node: null, gain: null });
    return this.sources.get(id);
  },
  take(message) {
    if (message.type === 'clip') {
      const bytes = Uint8Array.from(atob(message.data), c => c.charCodeAt(0));
      this.buffers.set(message.name, bytes.buffer);
      return;
    }
    const source = this.source(message.source);
    if (message.type === 'play' || message.type === 'oneshot') state.asked++;
    if (message.type === 'mute') {
      source.muted = message.muted;
      if (source.gain) source.gain.gain.value = source.muted ? 0 : source.volume;
      else if (!source.muted && source.loop) this.start(source, source.loop);
    } else if (message.type === 'stop') {
      source.loop = null;
      this.halt(source);
    } else if (message.type === 'play') {
      source.loop = message.loop ? message : null;
      this.halt(source);
      this.start(source, message);
    } else {
      this.start(null, message, source);
    }
  },
  async decoded(name) {
    const buffer = this.buffers.get(name);
    if (!buffer || !this.context) return null;
    if (buffer instanceof ArrayBuffer) this.buffers.set(name, await this.context.decodeAudioData(buffer.slice(0)));
    return this.buffers.get(name);
  },
  async start(holder, message, of = holder) {
    if (!this.context || this.context.state !== 'running' || of.muted) return;
    const buffer = await this.decoded(message.clip);
    if (!buffer || this.stopped || (holder && holder.loop && holder.loop !== message)) return;
    const node = this.context.createBufferSource();
    const gain = this.context.createGain();
    node.buffer = buffer;
    node.loop = !!message.loop;
    gain.gain.value = message.volume;
    node.connect(gain).connect(this.context.destination);
    node.onended = () => this.ended(node);
    node.start();
    this.live.add(node);
    state.playing = this.live.size;
    state.sounds.push(message.clip);
    if (holder) { holder.node = node; holder.gain = gain; holder.volume = message.volume; }
  },
  ended(node) {
    this.live.delete(node);
    state.playing = this.live.size;
  },
  halt(source) {
    if (source.node) { source.node.stop(); this.ended(source.node); source.node = null; source.gain = null; }
  },
  // Every source stopped for good: nothing may start again once the game has gone.
  silence() {
    this.stopped = true;
    for (const source of this.sources.values()) { source.loop = null; source.node = null; source.gain = null; }
    for (const node of this.live) node.stop();
    this.live.clear();
    state.playing = 0;
    if (this.context && this.context.state !== 'closed') this.context.close();
    state.audio = 'closed';
  },
  // Browsers start audio only from a person's gesture.
  async unlock() {
    if (this.stopped) return;
    if (!this.context) this.context = new AudioContext();
    if (this.context.state !== 'running') await this.context.resume();
    state.audio = this.context.state;
    for (const source of this.sources.values()) {
      if (source.loop && !source.node) this.start(source, source.loop);
    }
  },
};
for (const name of ['pointerdown', 'keydown']) document.addEventListener(name, () => sound.unlock(), { capture: true });
// Each message carries the time the person made it, so the game judges a double tap by its gap here, not by when
// the frames took it.
function send(message, event) {
  if (socket.readyState !== WebSocket.OPEN) return;
  message.id = ++state.sent;
  message.t = event.timeStamp;
  sentAt.set(message.id, { id: message.id, made: event.timeStamp, sent: performance.now() });
  socket.send(JSON.stringify(message));
}
function place(event) {
  const box = screen.getBoundingClientRect();
  const scale = Math.min(box.width / screen.width, box.height / screen.height);
  const left = box.left + (box.width - screen.width * scale) / 2, top = box.top + (box.height - screen.height * scale) / 2;
  return { x: (event.clientX - left) / scale, y: (event.clientY - top) / scale };
}
// The pointers down on the picture, each with where it was last sent: every finger goes as its own, by the id the
// browser gives it, and the game's touch rules decide what a second one does. The first finger, a pen, or the
// mouse's main button presses and draws; a mouse's other buttons do nothing.
const pointers = new Map();
// Each held pointer's kind: a first finger's (or pen's) press ends the lost others of its kind.
const kinds = new Map();
function pressed(event) {
  if (event.button !== 0 || !(event.buttons & 1) || pointers.has(event.pointerId)) return;
  // A pointer the browser no longer has (its end already on the way) is none to hold: no end of it would come.
  try { screen.setPointerCapture(event.pointerId); } catch { return; }
  const at = place(event);
  pointers.set(event.pointerId, at);
  kinds.set(event.pointerId, event.pointerType);
  send({ type: 'down', p: event.pointerId, ...at }, event);
}
screen.addEventListener('pointerdown', pressed);
// A move goes as soon as the browser has it (pointerrawupdate, where there is one): its pointermove waits for the
// next animation frame, which cost the pen up to a frame before the game even heard of it. A pointer's pointermove
// is sent only when no raw update of it came before (a browser without them, a move made by a script).
const rawMoves = new Set();
function moved(event) {
  // The main button pressed while another is held: the browser says so only by a move (as it says its release).
  if (!pointers.has(event.pointerId)) { pressed(event); return; }
  const at = place(event);
  pointers.set(event.pointerId, at);
  send({ type: 'move', p: event.pointerId, ...at }, event);
}
screen.addEventListener('pointerrawupdate', event => {
  rawMoves.add(event.pointerId);
  moved(event);
});
screen.addEventListener('pointermove', event => {
  if (rawMoves.delete(event.pointerId)) return;
  moved(event);
});
// A pointer's end, wherever it happens (the capture lost, the pointer lifted beside the picture): a finger lifted
// ends only its own stroke, where it was let go; every other end, where the pointer was last seen, since what the
// event says of its place is no place the stroke went.
function lifted(event) {
  if (pointers.has(event.pointerId)) release(event.pointerId, place(event), event);
}
function ended(event) {
  if (pointers.has(event.pointerId)) release(event.pointerId, pointers.get(event.pointerId), event);
}
function release(id, at, event) {
  pointers.delete(id);
  kinds.delete(id);
  send({ type: 'up', p: id, ...at }, event);
  // Its capture goes too, or the next press anywhere (the page's Back) would come to the picture.
  try { if (screen.hasPointerCapture(id)) screen.releasePointerCapture(id); } catch { }
}
window.addEventListener('pointerup', lifted, { capture: true });
for (const name of ['pointercancel', 'lostpointercapture']) window.addEventListener(name, ended, { capture: true });
// The browser says a pointer is no longer down in more ways than its end: any event of it with the main button up
// (a mouse's button let go while another is held, a pen lifted whose end was lost, an over or enter, for any kind
// of pointer); a press of one the page still holds (its end was lost: the old stroke ends, the new one begins); a
// first finger or pen down while the page holds others of its kind (the browser has none of them any more).
function checked(event) {
  if (pointers.has(event.pointerId) && (!(event.buttons & 1) || event.type === 'pointerdown')) ended(event);
  if (event.type !== 'pointerdown' || !event.isPrimary) return;
  for (const id of [...pointers.keys()]) {
    if (id !== event.pointerId && kinds.get(id) === event.pointerType) ended({ pointerId: id, timeStamp: event.timeStamp });
  }
}
for (const name of ['pointerdown', 'pointermove', 'pointerrawupdate', 'pointerover', 'pointerenter']) window.addEventListener(name, checked, { capture: true });
// Escape and Backspace are the phone's back key: one press from the first one's keydown to the last one's keyup.
// The repeats of a key held add nothing, nor does a second key while one is down.
const backKeys = new Set();
document.addEventListener('keydown', event => {
  if ((event.key !== 'Escape' && event.key !== 'Backspace') || event.repeat || backKeys.has(event.code)) return;
  backKeys.add(event.code);
  if (backKeys.size === 1) send({ type: 'backdown' }, event);
});
document.addEventListener('keyup', event => {
  if (backKeys.delete(event.code) && backKeys.size === 0) send({ type: 'backup' }, event);
});
// Keys and fingers still down when the page loses them (the tab hidden, the window left, whose keyups never come)
// are let go where they are, as a phone cancels the touches of an app it sends to the background: else the game
// would hold them down, and the pointer's moves on coming back would go on drawing.
function letGo(event) {
  for (const [id, at] of [...pointers]) release(id, at, event);
  if (backKeys.size > 0) { backKeys.clear(); send({ type: 'backup' }, event); }
}
// The page hidden for good (closed, left, or kept aside by the browser to come back to) lets go the same way.
window.addEventListener('blur', letGo);
window.addEventListener('pagehide', letGo);
// A tab hidden and shown again is the app going to the background and back, as a phone tells it: the game then
// pauses and resumes, and what it re-arms on coming back (the settings' links) works again.
function visibility(event) {
  state.visibility.push(document.visibilityState);
  if (document.hidden && event) letGo(event);
  if (socket && socket.readyState === WebSocket.OPEN) socket.send(JSON.stringify({ type: document.hidden ? 'hidden' : 'shown' }));
}
document.addEventListener('visibilitychange', visibility);
// The page's own buttons act once a click: a browser clicks a focused button again at each repeat of a held Enter.
document.addEventListener('keydown', event => {
  if (event.repeat && (event.key === 'Enter' || event.key === ' ') && event.target.closest && event.target.closest('button')) event.preventDefault();
}, { capture: true });
document.getElementById('back').addEventListener('click', event => send({ type: 'back' }, event));
</script>
</body>
</html>
""";
}
