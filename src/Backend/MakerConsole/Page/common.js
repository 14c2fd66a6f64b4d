// What every tab of the console shares: the session, the API, and building tables.
export const session = {
  get token() { return sessionStorage.getItem("console.token") || ""; },
  get user() { return sessionStorage.getItem("console.user") || ""; },
  save(token, user) { sessionStorage.setItem("console.token", token); sessionStorage.setItem("console.user", user); },
  clear() { sessionStorage.removeItem("console.token"); },
};

export const $ = (id) => document.getElementById(id);

export class ApiError extends Error {
  constructor(status, message, problems) { super(message); this.status = status; this.problems = problems || []; }
}

function request(path, options = {}) {
  const headers = Object.assign({
    "Authorization": "Bearer " + session.token,
    // Header values must be plain ASCII; the server decodes the name again.
    "X-Console-User": encodeURIComponent(session.user),
  }, options.headers || {});
  return fetch("/console/api" + path, Object.assign({}, options, { headers }));
}

// The error of an answer that did not succeed; a refused token signs the page out.
function failure(response, body) {
  if (response.status === 401) {
    signOut("The token was refused. Sign in again.");
    return new ApiError(401, "signed out");
  }
  return new ApiError(response.status, (body && (body.msg || body.message)) || ("HTTP " + response.status), body && body.problems);
}

async function jsonOf(response) {
  try { return await response.json(); } catch { return null; }
}

export async function api(path, options = {}) {
  const response = await request(path, options);
  const body = await jsonOf(response);
  if (!response.ok || !body || body.code !== 0) throw failure(response, body);
  return body.content;
}

// A table as CSV: the query the page shows with format=csv, fetched with the token, saved by the browser.
export async function download(path, fileName) {
  const response = await request(path + (path.includes("?") ? "&" : "?") + "format=csv");
  if (!response.ok) throw failure(response, await jsonOf(response));
  const url = URL.createObjectURL(await response.blob());
  const link = document.createElement("a");
  link.href = url;
  link.download = fileName;
  link.click();
  // The browser has taken the file once the click's task has run.
  setTimeout(() => URL.revokeObjectURL(url), 0);
}

export function postJson(path, value) {
  return api(path, { method: "POST", headers: { "Content-Type": "application/json" }, body: JSON.stringify(value) });
}

export function say(text, isError) {
  const status = $("status");
  status.textContent = text;
  status.className = isError ? "error" : "";
}

export function cell(row, text, className) {
  const td = document.createElement("td");
  td.textContent = text === null || text === undefined ? "" : String(text);
  if (className) td.className = className;
  row.appendChild(td);
  return td;
}

export function button(parent, label, onClick) {
  const b = document.createElement("button");
  b.type = "button";
  b.textContent = label;
  b.addEventListener("click", onClick);
  parent.appendChild(b);
  return b;
}

// Options of a select, keeping the chosen one when it is still offered.
export function fillOptions(select, items, valueOf, labelOf) {
  const chosen = select.value;
  select.replaceChildren();
  for (const item of items) {
    const option = document.createElement("option");
    option.value = valueOf(item);
    option.textContent = labelOf(item);
    select.appendChild(option);
  }
  if (chosen && [...select.options].some((o) => o.value === chosen)) select.value = chosen;
}

export function fill(tableId, items, addRow) {
  const body = $(tableId).querySelector("tbody");
  body.replaceChildren();
  for (const item of items) {
    const row = document.createElement("tr");
    addRow(row, item);
    body.appendChild(row);
  }
}

export const utc = (ms) => new Date(ms).toISOString().replace("T", " ").slice(0, 19);
export const dayText = (day) => new Date(day * 86400000).toISOString().slice(0, 10);
export const isoDay = (date) => date.toISOString().slice(0, 10);

export function guarded(work) {
  return async (...args) => {
    try { await work(...args); } catch (e) { if (e.status !== 401) say(e.message, true); }
  };
}

export function signOut(message) {
  session.clear();
  $("tabs").hidden = true;
  for (const tab of document.querySelectorAll(".tab")) tab.hidden = true;
  $("signin").hidden = false;
  $("signin-error").textContent = message || "";
}
