namespace Tavrel.Player.Display;

/// <summary>The page a person plays in: the picture at the device's aspect, the step lines beside it.</summary>
internal static class DisplayPage
{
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
  #screen { height: 100%; max-width: 70vw; object-fit: contain; touch-action: none; background: #000; }
  aside { flex: 1; display: flex; flex-direction: column; padding: 8px; min-width: 12em; }
  #steps { flex: 1; overflow-y: auto; white-space: pre-wrap; margin: 8px 0 0; }
  #steps a { color: #8cf; }
</style>
</head>
<body>
<main>
  <canvas id="screen" width="1" height="1"></canvas>
  <aside>
    <button id="back">Back</button>
    <pre id="steps"></pre>
  </aside>
</main>
<script>
const screen = document.getElementById('screen');
const steps = document.getElementById('steps');
const context = screen.getContext('2d');
const state = { frames: 0, lastInput: 0, sent: 0, width: 0, height: 0, latencies: [], opened: [], sounds: [], asked: 0, audio: 'locked' };
const sentAt = new Map();
window.tavrel = state;
const socket = new WebSocket(location.origin.replace(/^http/, 'ws') + '/socket');
socket.binaryType = 'arraybuffer';
let drawing = Promise.resolve();
socket.onmessage = event => {
  if (typeof event.data === 'string') {
    const message = JSON.parse(event.data);
    if (message.type === 'hello') {
      screen.width = state.width = message.width;
      screen.height = state.height = message.height;
    } else if (message.type === 'line') {
      steps.append(message.text + '\n');
      steps.scrollTop = steps.scrollHeight;
    } else if (sound.kinds.has(message.type)) {
      sound.take(message);
    } else if (message.type === 'open' && /^(https?:|mailto:)/i.test(message.url)) {
      // The game's links (policy, terms, support mail, the store): a new tab, and a link in the steps if it was blocked.
      state.opened.push(message.url);
      if (!window.open(message.url, '_blank')) {
        const link = document.createElement('a');
        link.href = message.url;
        link.target = '_blank';
        link.textContent = message.url;
        steps.append(link, '\n');
      }
    }
    return;
  }
  const header = new DataView(event.data, 0, 20);
  const x = header.getInt32(0, true), y = header.getInt32(4, true), input = header.getInt32(16, true);
  // From sending an input to the whole frame that follows it.
  for (const [id, at] of sentAt) {
    if (id <= input) { state.latencies.push(performance.now() - at); sentAt.delete(id); }
  }
  const picture = new Blob([new Uint8Array(event.data, 20)], { type: 'image/jpeg' });
  // Frames are drawn in the order they came: a changed box lies over the picture before it.
  drawing = drawing.then(() => createImageBitmap(picture)).then(bitmap => {
    context.drawImage(bitmap, x, y);
    bitmap.close();
    state.frames++;
    state.lastInput = input;
  });
};
// The game's sound through Web Audio: clips decoded once, a gain per source for its mute, looping plays kept
// so they start when the browser lets audio start (after the first click or key), one-shots before then dropped.
const sound = {
  kinds: new Set(['clip', 'play', 'oneshot', 'stop', 'mute']),
  context: null, buffers: new Map(), sources: new Map(),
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
    if (!buffer || (holder && holder.loop && holder.loop !== message)) return;
    const node = this.context.createBufferSource();
    const gain = this.context.createGain();
    node.buffer = buffer;
    node.loop = !!message.loop;
    gain.gain.value = message.volume;
    node.connect(gain).connect(this.context.destination);
    node.start();
    state.sounds.push(message.clip);
    if (holder) { holder.node = node; holder.gain = gain; holder.volume = message.volume; }
  },
  halt(source) {
    if (source.node) { source.node.stop(); source.node = null; source.gain = null; }
  },
  // Browsers start audio only from a person's gesture.
  async unlock() {
    if (!this.context) this.context = new AudioContext();
    if (this.context.state !== 'running') await this.context.resume();
    state.audio = this.context.state;
    for (const source of this.sources.values()) {
      if (source.loop && !source.node) this.start(source, source.loop);
    }
  },
};
for (const name of ['pointerdown', 'keydown']) document.addEventListener(name, () => sound.unlock(), { capture: true });
function send(message) {
  if (socket.readyState !== WebSocket.OPEN) return;
  message.id = ++state.sent;
  sentAt.set(message.id, performance.now());
  socket.send(JSON.stringify(message));
}
function place(event) {
  const box = screen.getBoundingClientRect();
  const scale = Math.min(box.width / screen.width, box.height / screen.height);
  const left = box.left + (box.width - screen.width * scale) / 2, top = box.top + (box.height - screen.height * scale) / 2;
  return { x: (event.clientX - left) / scale, y: (event.clientY - top) / scale };
}
let pressed = false;
screen.addEventListener('pointerdown', event => {
  pressed = true;
  screen.setPointerCapture(event.pointerId);
  send({ type: 'down', ...place(event) });
});
screen.addEventListener('pointermove', event => { if (pressed) send({ type: 'move', ...place(event) }); });
for (const name of ['pointerup', 'pointercancel']) {
  screen.addEventListener(name, event => { if (pressed) { pressed = false; send({ type: 'up', ...place(event) }); } });
}
document.getElementById('back').addEventListener('click', () => send({ type: 'back' }));
document.addEventListener('keydown', event => { if (event.key === 'Escape' || event.key === 'Backspace') send({ type: 'back' }); });
</script>
</body>
</html>
""";
}
